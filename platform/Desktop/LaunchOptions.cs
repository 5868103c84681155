namespace TetherMaze.Desktop;

/// <summary>What the command line asked for; null (or false) where an option was not given.</summary>
internal sealed record LaunchOptions(int? ShowLevel, int? Frames, string? ScreenshotPath, string? DataDirectory)
{
    /// <summary>With a frame count the run is repeatable: every frame advances the game by this fixed time.</summary>
    public const float FixedFrameTime = 1f / 60f;

    /// <summary>No window: fixed frames as fast as the machine goes.</summary>
    public bool Headless { get; init; }

    /// <summary>The autopilot plays (in the window, a demo that a person takes over by touching any control).</summary>
    public bool Autoplay { get; init; }

    /// <summary>Stop once this many levels have been won.</summary>
    public int? Levels { get; init; }

    /// <summary>Where to write the JSON report of the levels played.</summary>
    public string? ReportPath { get; init; }

    /// <summary>Where to write one JSON line per drawn frame of the window (what tests outside the process watch).</summary>
    public string? TracePath { get; init; }

    /// <summary>Game seconds a headless frame advances.</summary>
    public float? FrameTime { get; init; }

    /// <summary>A replay to play back (headless: checked against what it recorded).</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Where the autopilot's winning run of every maze is written as maze-N.replay.</summary>
    public string? RecordReplaysFolder { get; init; }

    /// <summary>A level file the autopilot plays headless to prove it winnable.</summary>
    public string? CheckLevelPath { get; init; }

    /// <summary>A pack folder whose every level the autopilot plays headless.</summary>
    public string? CheckPackFolder { get; init; }

    /// <summary>A level file opened in the editor (made on Save when there is none yet).</summary>
    public string? EditPath { get; init; }

    /// <summary>A pack folder listed in the level select beside those in the data folder.</summary>
    public string? PackFolder { get; init; }

    /// <summary>Measure each frame's cost and print the figures at the end (<see cref="FrameBench"/>).</summary>
    public bool Bench { get; init; }

    /// <summary>How long a headless run waits for another game to leave the data folder.</summary>
    public TimeSpan LockWait { get; init; }
}
