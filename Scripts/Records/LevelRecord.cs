namespace TetherMaze.Scripts.Records;

/// <summary>
/// One maze's record: how often it was tried and won, the fastest win in game seconds (null before the first
/// win) and the most coins taken in one winning run.
/// </summary>
public sealed record LevelRecord(int Attempts = 0, int Wins = 0, double? BestTime = null, int MostCoins = 0)
{
    public static readonly LevelRecord None = new();
}
