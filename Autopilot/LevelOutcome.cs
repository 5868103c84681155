namespace TetherMaze.Autopilot;

/// <summary>How one attempt at a level ended.</summary>
public enum LevelOutcome
{
    Won,
    Lost,

    /// <summary>Neither within the attempt's time limit: the run stopped there.</summary>
    Unfinished,
}
