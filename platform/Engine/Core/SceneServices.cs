using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Input;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.Engine.Templates;

namespace TetherMaze.Engine.Core;

/// <summary>
/// The platform services a scene's components reach: templates, preferences, clock, log and analytics, and the
/// services the game defines itself (its records), added by the host by their type.
/// </summary>
public sealed class SceneServices
{
    public TemplateStore Templates { get; init; } = new();

    public IPreferenceStore Preferences { get; init; } = new InMemoryPreferenceStore();

    public IClock Clock { get; init; } = new GameTimeClock();

    public ILog Log { get; init; } = new ConsoleLog();

    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();

    /// <summary>Writes the file-backed stores behind the frames; it writes none unless they are added to it.</summary>
    public StoreWriter Saves { get; init; } = new();

    /// <summary>Told when an attempt at a maze begins and ends (a replay being recorded); none by default.</summary>
    public IAttemptJournal? Attempts { get; set; }

    /// <summary>Sees the input before each game frame (a replay recorded or played back); none by default.</summary>
    public IGameFrameInput? FrameInput { get; set; }

    private readonly Dictionary<Type, object> _runObjects = [];

    /// <summary>
    /// The run's one object of a type the engine does not know (the game's event hub, its vibration state): the one
    /// the composition root put in with <see cref="Add{T}"/>, else one made by <paramref name="create"/> on first use.
    /// A run is one game: every scene object of it reaches the same one, and no other run's.
    /// </summary>
    public T Get<T>(Func<T> create) where T : class
    {
        if (!_runObjects.TryGetValue(typeof(T), out var held))
        {
            held = create();
            _runObjects.Add(typeof(T), held);
        }

        return (T)held;
    }

    /// <summary>Hands <paramref name="value"/> to the run as its one <typeparamref name="T"/>; once, before first use.</summary>
    public SceneServices Add<T>(T value) where T : class
    {
        if (!_runObjects.TryAdd(typeof(T), value))
        {
            throw new InvalidOperationException($"The run already has its {typeof(T).Name}.");
        }

        return this;
    }
}
