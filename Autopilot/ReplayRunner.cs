using TetherMaze.Engine.Core;
using TetherMaze.Engine.Input;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts;

namespace TetherMaze.Autopilot;

/// <summary>
/// Plays a replay back without a window: a fresh game with the level and coins the attempt began with, progress and
/// records only in memory, its title shown for a few frames and then left as the attempt was begun (a press, or the
/// maze chosen to practise), and from there the replay's input put in place of the devices before every game
/// frame, exactly where live input enters. Reports how the replay's attempt ended, or that the frames ran out first
/// (a replay cut off by a killed game).
/// </summary>
public sealed class ReplayRunner : IDisposable, IGameFrameInput, IAttemptJournal
{
    /// <summary>How long the title shows before the attempt begins: any number plays the same.</summary>
    public const int DefaultTitleFrames = 2;

    private readonly ReplayFile _replay;
    private readonly IEnumerator<InputReading> _frames;
    private int _titleFramesLeft;
    private int _next;

    public ReplayRunner(ReplayFile replay, ILog? log = null, int titleFrames = DefaultTitleFrames)
    {
        _replay = replay;
        _frames = replay.Frames.GetEnumerator();
        _titleFramesLeft = titleFrames;
        var preferences = new InMemoryPreferenceStore();
        preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, replay.Header.StoredLevel);
        preferences.SetInt(Constants.PlayerKeys.PLAYER_COINS, replay.Header.Coins);
        Session = new GameSession(new SceneServices { Preferences = preferences, Log = log ?? new RecordingLog(), FrameInput = this, Attempts = this });
    }

    /// <summary>The game the replay plays in: one drawn frame per game frame, the screen as the replay read it.</summary>
    public GameSession Session { get; }

    public Scene Scene => Session.Scene;

    public MainScene Main => Session.Main;

    public ReplayFile Replay => _replay;

    /// <summary>The replay's frames played so far.</summary>
    public int FramesPlayed => _next;

    /// <summary>The replay's attempt, as the game began it: maze and level number; null before its frame.</summary>
    public (int Maze, int Level)? AttemptStarted { get; private set; }

    /// <summary>How the replay's attempt ended in this playback; null while it is still in play.</summary>
    public ReplayOutcome? Outcome { get; private set; }

    public bool Finished => Outcome is not null || _next >= _replay.Frames.Count;

    /// <summary>Plays every frame, or until the replay's attempt ends.</summary>
    public ReplayRunner Run()
    {
        while (!Finished)
        {
            Step();
        }

        return this;
    }

    /// <summary>One game frame: of the title before the attempt, then of the replay.</summary>
    public void Step()
    {
        if (!Finished)
        {
            Session.Step(Session.Pacer.GameFrameTime);
            Session.EndDrawnFrame();
        }
    }

    void IGameFrameInput.BeforeGameFrame(Scene scene)
    {
        if (_titleFramesLeft > 0)
        {
            _titleFramesLeft--;
            scene.Input.Apply(InputReading.Idle with { ScreenSize = First().ScreenSize });
            return;
        }

        // Decoded one at a time as they are played: a replay never stands in memory as a list of its frames.
        _frames.MoveNext();
        var reading = _frames.Current;
        if (_next == 0)
        {
            reading = StartFromTheTitle(reading);
        }

        scene.Input.Apply(reading);
        _next++;
    }

    /// <summary>
    /// The attempt's first frame as the title takes it: the attempt may have begun on another screen (the win's tap,
    /// the lose screen's, a restart in play), and the title starts the same level on a press or a practice choice.
    /// </summary>
    private InputReading StartFromTheTitle(InputReading first) =>
        _replay.Header.Practice
            ? first with { Command = GameCommands.Practise(_replay.Header.Maze + 1) }
            : first with { Command = 0, PressBegan = true };

    private InputReading First()
    {
        using var frames = _replay.Frames.GetEnumerator();
        return frames.MoveNext() ? frames.Current : InputReading.Idle;
    }

    void IAttemptJournal.AttemptStarted(int maze, int level, int coins, bool practice)
    {
        // The attempt begins in the replay's first frame; any other would be a replay playing otherwise.
        if (_next == 1 && AttemptStarted is null)
        {
            AttemptStarted = (maze, level);
        }
    }

    void IAttemptJournal.AttemptEnded(ReplayOutcome outcome)
    {
        if (AttemptStarted is not null)
        {
            Outcome ??= outcome;
        }
    }

    public void Dispose()
    {
        _frames.Dispose();
        Session.Dispose();
    }
}
