using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.SceneData;

/// <summary>
/// One game, as every driver runs it (the window, the headless runner, both replay players, the tests' fixture and
/// the benchmarks): the run's services with the run's own event hub and vibration state, the main scene built with
/// every template, what the game holds open (the replay being recorded), and the frame pacer. Each drawn frame is one
/// <see cref="Step"/>: the input is filled in, the game frames its seconds pay for run with a hook after each, and a
/// hook runs before it is drawn; a driver calls <see cref="EndDrawnFrame"/> once it is on screen.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly IDisposable[] _held;
    private bool _disposed;

    /// <param name="services">The run's stores, clock, log and analytics; the session adds the run's hub and vibration state.</param>
    /// <param name="held">What the game holds open and the session closes after the scene (a replay recorder).</param>
    public GameSession(SceneServices services, params IDisposable[] held)
    {
        services.Add(new EventDispatcher()).Add(new VibrationHelper());
        _held = held;
        Scene = new Scene(services);
        TemplateCatalog.RegisterAll(Scene.Templates);
        Main = MainSceneFactory.Build(Scene);
    }

    public Scene Scene { get; }

    public MainScene Main { get; }

    /// <summary>The run's event hub.</summary>
    public EventDispatcher Events => EventDispatcher.Of(Scene);

    /// <summary>Pays out the game frames of each drawn frame.</summary>
    public FramePacer Pacer { get; } = new();

    /// <summary>The screen the input is read against after every game frame; null keeps the input's own (a replay's).</summary>
    public Vector2? ScreenSize { get; set; }

    /// <summary>Drawn frames so far; the game frames are the scene's FrameCount.</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>After every game frame, with how many of the drawn frame's game frames are still to run (0 after the last).</summary>
    public event Action<int>? GameFrameRan;

    /// <summary>Once a drawn frame's game frames have run, before it is drawn.</summary>
    public event Action? BeforeDraw;

    /// <summary>After a drawn frame is on screen (without a window, right after its game frames): work that must not
    /// land inside a game frame, such as writing what the stores hold, belongs here.</summary>
    public event Action? DrawnFrameEnded;

    /// <summary>
    /// One drawn frame of <paramref name="drawnSeconds"/>: <paramref name="input"/> fills in what the devices (or a
    /// player) give, then the game frames due run. A press waits for the next game frame that runs and is seen by that
    /// one alone. Returns how many ran.
    /// </summary>
    public int Step(double drawnSeconds, Action<Scene>? input = null)
    {
        DrawnFrames++;
        input?.Invoke(Scene);
        int frames = Pacer.Advance(drawnSeconds);
        for (int left = frames - 1; left >= 0; left--)
        {
            Scene.RunFrame(Pacer.GameFrameTime);
            Scene.Input.BeginFrame(ScreenSize ?? Scene.Input.ScreenSize);
            GameFrameRan?.Invoke(left);
        }

        // What the frames changed in the stores goes to their writer now, between frames, never inside one.
        Scene.Services.Saves.WriteChanges();
        BeforeDraw?.Invoke();
        return frames;
    }

    /// <summary>The drawn frame is on screen (or, without a window, its game frames have run).</summary>
    public void EndDrawnFrame() => DrawnFrameEnded?.Invoke();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Scene.Dispose();

        // Its stores are on disk when the game has ended.
        Scene.Services.Saves.Dispose();
        foreach (var held in _held)
        {
            held.Dispose();
        }
    }
}
