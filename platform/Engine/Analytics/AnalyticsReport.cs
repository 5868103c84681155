namespace TetherMaze.Engine.Analytics;

/// <summary>One report as the analytics stand-in received it.</summary>
/// <param name="Kind">"game started" or "game finished".</param>
/// <param name="Level">The level number as text.</param>
/// <param name="LevelComplete">"game finished" only.</param>
/// <param name="Score">"game finished" only.</param>
/// <param name="Properties">Optional extra properties ("game finished" only).</param>
public sealed record AnalyticsReport(
    string Kind,
    string Level,
    bool? LevelComplete = null,
    float? Score = null,
    IReadOnlyDictionary<string, object>? Properties = null)
{
    public const string GameStartedKind = "game started";
    public const string GameFinishedKind = "game finished";
}
