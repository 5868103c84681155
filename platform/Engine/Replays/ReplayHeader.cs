namespace TetherMaze.Engine.Replays;

/// <summary>
/// What a replay was played on: the game's version; the level stored and the coins held when the game started
/// (its frames begin with the game's first); and the attempt it was kept for: its maze (0 to 8), the level number
/// shown, and the frame in which it began.
/// </summary>
public sealed record ReplayHeader(string Version, int StartLevel, int StartCoins, int Maze, int Level, int AttemptFrame);
