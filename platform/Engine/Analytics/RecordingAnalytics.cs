namespace TetherMaze.Engine.Analytics;

/// <summary>
/// Stands in for the analytics kit: keeps every report in order and hands each to an optional sink (the Desktop
/// appends them to a JSON-lines file). A failing sink never disturbs the game: the report stays recorded.
/// </summary>
public sealed class RecordingAnalytics(Action<AnalyticsReport>? sink = null) : IAnalytics
{
    private readonly List<AnalyticsReport> _reports = [];

    public IReadOnlyList<AnalyticsReport> Reports => _reports;

    public void GameStarted(string level) => Record(new AnalyticsReport(AnalyticsReport.GameStartedKind, level));

    public void GameFinished(bool levelComplete, float score, string level, IReadOnlyDictionary<string, object>? properties = null) =>
        Record(new AnalyticsReport(AnalyticsReport.GameFinishedKind, level, levelComplete, score, properties));

    private void Record(AnalyticsReport report)
    {
        _reports.Add(report);
        try
        {
            sink?.Invoke(report);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Reports are a side channel: losing the file copy must not stop a level.
        }
    }
}
