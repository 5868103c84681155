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
    private readonly Dictionary<Type, object> _game = [];

    public TemplateStore Templates { get; init; } = new();

    public IPreferenceStore Preferences { get; init; } = new InMemoryPreferenceStore();

    public IClock Clock { get; init; } = new SimulatedClock();

    public ILog Log { get; init; } = new ConsoleLog();

    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();

    /// <summary>Writes the file-backed stores behind the frames; it writes none unless they are added to it.</summary>
    public StoreWriter Saves { get; init; } = new();

    /// <summary>Told when an attempt at a maze begins and ends (a replay being recorded); none by default.</summary>
    public IAttemptJournal? Attempts { get; set; }

    /// <summary>Sees the input before each game frame (a replay recorded or played back); none by default.</summary>
    public IGameFrameInput? FrameInput { get; set; }

    /// <summary>Gives the game's components <paramref name="service"/> as their <typeparamref name="T"/>.</summary>
    public SceneServices Add<T>(T service)
        where T : class
    {
        _game[typeof(T)] = service;
        return this;
    }

    /// <summary>The game's <typeparamref name="T"/>: the one added, else the one <paramref name="make"/> makes, kept from then on.</summary>
    public T Game<T>(Func<T> make)
        where T : class
    {
        if (!_game.TryGetValue(typeof(T), out var service))
        {
            _game[typeof(T)] = service = make();
        }

        return (T)service;
    }
}
