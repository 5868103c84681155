using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Input;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.Engine.Templates;

namespace TetherMaze.Engine.Core;

/// <summary>The platform services a scene's components reach: templates, preferences, records, clock, log and analytics.</summary>
public sealed class SceneServices
{
    public TemplateStore Templates { get; init; } = new();

    public IPreferenceStore Preferences { get; init; } = new InMemoryPreferenceStore();

    public IClock Clock { get; init; } = new SimulatedClock();

    public ILog Log { get; init; } = new ConsoleLog();

    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();

    /// <summary>The best runs and counts of every maze, kept across runs.</summary>
    public IRecordStore Records { get; init; } = new InMemoryRecordStore();

    /// <summary>Writes the file-backed stores behind the frames; it writes none unless they are added to it.</summary>
    public StoreWriter Saves { get; init; } = new();

    /// <summary>Told when an attempt at a maze begins and ends (a replay being recorded); none by default.</summary>
    public IAttemptJournal? Attempts { get; set; }

    /// <summary>Sees the input before each game frame (a replay recorded or played back); none by default.</summary>
    public IGameFrameInput? FrameInput { get; set; }
}
