namespace TetherMaze.Engine.Platform;

/// <summary>The one source of wall-clock time; game code never reads the system clock directly.</summary>
public interface IClock
{
    DateTime Now { get; }

    /// <summary>Told by the frame loop how many game seconds a frame advanced; a real clock ignores it.</summary>
    void OnGameTimeAdvanced(double seconds)
    {
    }
}
