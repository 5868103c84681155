using TetherMaze.Engine.Core;
using TetherMaze.Engine.Input;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts;

namespace TetherMaze.Autopilot;

/// <summary>
/// Plays a replay back without a window: a fresh game with the level and coins stored when the replay's game
/// started, progress and records only in memory, and the replay's input put in place of the devices before every
/// game frame, exactly where live input enters. Reports how the replay's attempt ended, or that the frames ran out
/// first (a replay cut off by a killed game).
/// </summary>
public sealed class ReplayRunner : IDisposable, IGameFrameInput, IAttemptJournal
{
    private readonly ReplayFile _replay;
    private readonly IEnumerator<InputReading> _frames;
    private int _next;

    public ReplayRunner(ReplayFile replay, ILog? log = null)
    {
        _replay = replay;
        _frames = replay.Frames.GetEnumerator();
        var preferences = new InMemoryPreferenceStore();
        preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, replay.Header.StartLevel);
        preferences.SetInt(Constants.PlayerKeys.PLAYER_COINS, replay.Header.StartCoins);
        Scene = new Scene(new SceneServices { Preferences = preferences, Log = log ?? new RecordingLog() });
        Scene.Services.FrameInput = this;
        Scene.Services.Attempts = this;
        TemplateCatalog.RegisterAll(Scene.Templates);
        Main = MainSceneFactory.Build(Scene);
    }

    public Scene Scene { get; }

    public MainScene Main { get; }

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

    /// <summary>One game frame of the replay.</summary>
    public void Step()
    {
        if (!Finished)
        {
            Scene.RunFrame(Engine.Core.FramePacer.DefaultGameFrameTime);
            Scene.Input.BeginFrame(Scene.Input.ScreenSize);
        }
    }

    void IGameFrameInput.BeforeGameFrame(Scene scene)
    {
        // Decoded one at a time as they are played: a replay never stands in memory as a list of its frames.
        _frames.MoveNext();
        scene.Input.Apply(_frames.Current);
        _next++;
    }

    void IAttemptJournal.AttemptStarted(int maze, int level)
    {
        // Attempts before the replay's own are the run that led up to it.
        if (_next - 1 == _replay.Header.AttemptFrame)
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
        Scene.Dispose();
    }
}
