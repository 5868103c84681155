namespace TetherMaze.Autopilot;

/// <summary>How one attempt at a level ended.</summary>
public enum LevelOutcome
{
    Won,
    Lost,
}
