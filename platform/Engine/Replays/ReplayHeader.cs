namespace TetherMaze.Engine.Replays;

/// <summary>
/// What a replay's attempt was played on: the game's version; the coins held as it began; its maze (0 to 8), the
/// level number shown (the levels passed plus one, which the game had stored), and whether the maze was practised.
/// The frames begin with the one in which the attempt began: nothing before it changes how the attempt plays.
/// </summary>
public sealed record ReplayHeader(string Version, int Coins, int Maze, int Level, bool Practice)
{
    /// <summary>The levels passed ("current-level") when the attempt began.</summary>
    public int StoredLevel => Level - 1;
}
