namespace TetherMaze.Engine.Analytics;

/// <summary>The publisher analytics kit as the game sees it: two reports, fire and forget.</summary>
public interface IAnalytics
{
    void GameStarted(string level);

    void GameFinished(bool levelComplete, float score, string level, IReadOnlyDictionary<string, object>? properties = null);
}
