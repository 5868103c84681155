using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Engine.Templates;

namespace TetherMaze.Engine.Core;

/// <summary>The platform services a scene's components reach: templates, preferences, clock, log and analytics.</summary>
public sealed class SceneServices
{
    public TemplateStore Templates { get; init; } = new();

    public IPreferenceStore Preferences { get; init; } = new InMemoryPreferenceStore();

    public IClock Clock { get; init; } = new SimulatedClock();

    public ILog Log { get; init; } = new ConsoleLog();

    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();
}
