using System.Numerics;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Records;

namespace TetherMaze.Autopilot;

/// <summary>
/// The whole game without a window, played by an <see cref="AutopilotPlayer"/>: the real main scene and its
/// templates, a clock that moves with game time, and drawn frames of a fixed length, so a run repeats to the bit.
/// As in the window, each drawn frame runs the game frames a <see cref="FramePacer"/> pays out for it: the player
/// looks and acts once per drawn frame, the game moves in fixed frames of 1/60 s. It plays level after level in
/// one scene and reports every attempt.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private static readonly Vector2 ScreenSize = new(1280, 720);

    private readonly List<LevelResult> _results = [];
    private readonly RopeWatch _rope = new();
    private readonly UIManager _screens;
    private readonly RecordKeeper _keeper;
    private readonly Action<Scene> _readInput;
    private Tracked? _attempt;

    /// <param name="clock">The date the scene's services tell; by default the one its game time has reached.</param>
    /// <param name="records">The mazes' records; in memory unless given.</param>
    /// <param name="saves">Writes the stores kept in files behind the frames; the game ends it when it is disposed.</param>
    public HeadlessRunner(IPreferenceStore preferences, AutopilotPlayer? player = null, IAnalytics? analytics = null, ILog? log = null, IClock? clock = null, IRecordStore? records = null, StoreWriter? saves = null)
        : this(
            new SceneServices
            {
                Preferences = preferences,
                Analytics = analytics ?? new RecordingAnalytics(),
                Log = log ?? new RecordingLog(),
                Clock = clock ?? new GameTimeClock(),
                Saves = saves ?? new StoreWriter(),
            }.Add<IRecordStore>(records ?? new InMemoryRecordStore()),
            player)
    {
    }

    /// <param name="services">The run's stores, clock, log and analytics, as the caller opened them.</param>
    public HeadlessRunner(SceneServices services, AutopilotPlayer? player = null)
    {
        Player = player ?? new AutopilotPlayer();
        Session = new GameSession(services)
        {
            ScreenSize = ScreenSize,
        };
        Session.GameFrameRan += _ =>
        {
            Track();
            GameFrameRan?.Invoke();
        };
        _screens = Main.Ui.GetComponent<UIManager>()!;
        _keeper = Scene.FindObjectOfType<RecordKeeper>(includeInactive: true)!;

        // Made once: a lambda written in Frame would be a new delegate every frame.
        _readInput = scene =>
        {
            scene.Input.BeginDrawnFrame(ScreenSize);
            Player.Update(scene);
        };
    }

    /// <summary>The game played.</summary>
    public GameSession Session { get; }

    public Scene Scene => Session.Scene;

    public MainScene Main => Session.Main;

    public AutopilotPlayer Player { get; }

    /// <summary>Seconds per drawn frame: the display rate the run plays at.</summary>
    public float FrameTime { get; set; } = DefaultFrameTime;

    /// <summary>Pays out the game frames of each drawn frame.</summary>
    public FramePacer Pacer => Session.Pacer;

    /// <summary>Drawn frames so far; the game frames are the scene's FrameCount.</summary>
    public long DrawnFrames => Session.DrawnFrames;

    /// <summary>Game seconds after which an attempt that has neither won nor lost counts as lost and ends the run.</summary>
    public double AttemptTimeLimit { get; set; } = 300d;

    /// <summary>Game seconds without a level in play (on the title, lose or win screen) after which the run stops.</summary>
    public double IdleTimeLimit { get; set; } = 10d;

    /// <summary>Attempts at one level after which the run gives up on it.</summary>
    public int MaxAttemptsPerLevel { get; set; } = 5;

    /// <summary>Every attempt so far, in order.</summary>
    public IReadOnlyList<LevelResult> Results => _results;

    /// <summary>Raised after every game frame, as the window's renderer would record it to draw between frames.</summary>
    public event Action? GameFrameRan;

    /// <summary>Raised when an attempt ends, with its result.</summary>
    public event Action<LevelResult>? AttemptEnded;

    /// <summary>Raised at the start of every drawn frame, before the input is filled in.</summary>
    public event Action? FrameStarting;

    /// <summary>Raised once the game frames of a drawn frame have run.</summary>
    public event Action? FrameSimulated;

    /// <summary>
    /// Plays until <paramref name="levels"/> more levels are won and the last win screen has been pressed, so the
    /// next level is on screen; stops early when an attempt runs out of time or a level is lost too often. The
    /// stores are on disk when it returns.
    /// </summary>
    public RunReport Run(int levels)
    {
        int won = 0;
        int failures = 0;
        double idle = 0d;
        while (true)
        {
            int ended = _results.Count;
            int frames = Frame();
            if (_attempt is { } attempt && Scene.Time - attempt.StartTime > AttemptTimeLimit)
            {
                End(LevelOutcome.Lost, outOfTime: true);
                break;
            }

            for (int i = ended; i < _results.Count; i++)
            {
                bool win = _results[i].Result == LevelOutcome.Won;
                won += win ? 1 : 0;
                failures = win ? 0 : failures + 1;
            }

            if (failures >= MaxAttemptsPerLevel)
            {
                break;
            }

            // Between attempts only a press is awaited; a screen that never moves on ends the run.
            idle = _attempt is null ? idle + frames * Pacer.GameFrameTime : 0d;
            if ((won >= levels && _attempt is not null) || idle > IdleTimeLimit)
            {
                break;
            }
        }

        Scene.Services.Saves.Flush();
        return Report();
    }

    /// <summary>
    /// One drawn frame: the player fills in the input, then the game frames due run; attempts are tracked after
    /// each, and the stores changed are handed to their writer at its end. A press waits for the next game frame
    /// that runs and is seen by that one alone. Returns how many ran.
    /// </summary>
    public int Frame()
    {
        FrameStarting?.Invoke();
        int frames = Session.Step(FrameTime, _readInput);
        FrameSimulated?.Invoke();
        Session.EndDrawnFrame();
        return frames;
    }

    public RunReport Report() => new(_results.ToArray(), Scene.FrameCount, _screens.Coins);

    public void Dispose() => Session.Dispose();

    private void Track()
    {
        var screen = ScreenView.Shown(Scene);
        if (_attempt is null)
        {
            if (screen == GameScreen.InGame)
            {
                var configuration = Main.LevelManager.GetLevelConfiguration();
                int stored = Scene.Services.Preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0);
                _attempt = new Tracked(stored + 1, IndexOf(configuration), Scene.Time);
                _rope.Reset();
            }

            return;
        }

        _rope.Observe(Scene);
        if (screen is GameScreen.Win or GameScreen.Lose)
        {
            End(screen == GameScreen.Win ? LevelOutcome.Won : LevelOutcome.Lost);
        }
    }

    private void End(LevelOutcome outcome, bool outOfTime = false)
    {
        var attempt = _attempt!;

        // Time and coins as the game's own record of the attempt has them: the HUD, the win screen and records.json read the same.
        var played = _keeper.Attempt;
        var result = new LevelResult(
            attempt.Level,
            attempt.Config,
            outcome,
            played?.SecondsAt(Scene.FrameCount) ?? 0d,
            played?.Coins ?? 0,
            _rope.MaxStretch,
            _rope.PinsReleased,
            outOfTime);
        _results.Add(result);
        _attempt = null;
        AttemptEnded?.Invoke(result);
    }

    private static int IndexOf(Scripts.Models.MazeConfiguration configuration)
    {
        for (var i = 0; i < GameLevels.LEVELS.Count; i++)
        {
            if (ReferenceEquals(GameLevels.LEVELS[i], configuration))
            {
                return i;
            }
        }

        return -1;
    }

    private sealed record Tracked(int Level, int Config, double StartTime);
}
