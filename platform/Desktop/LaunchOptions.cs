namespace TetherMaze.Desktop;

/// <summary>What the command line asked for; null where an option was not given.</summary>
internal sealed record LaunchOptions(int? ShowLevel, int? Frames, string? ScreenshotPath, string? DataDirectory)
{
    /// <summary>With a frame count the run is repeatable: every frame advances the game by this fixed time.</summary>
    public const float FixedFrameTime = 1f / 60f;
}
