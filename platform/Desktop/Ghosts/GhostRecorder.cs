using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Desktop.Ghosts;

/// <summary>
/// Keeps the path of each maze's fastest win for its ghost: from the chain being ready, the character's place in the
/// maze's frame after every game frame; at a win that beats the kept track (or where none of this version is kept),
/// the track is written beside the maze's best replay. A track that cannot be written costs the ghost only: one
/// warning for each stretch of failures.
/// </summary>
internal sealed class GhostRecorder : IDisposable
{
    private readonly IDisposable[] _subscriptions;
    private readonly Scene _scene;
    private readonly string _folder;
    private readonly string _version;
    private readonly ILog _log;
    private readonly List<Vector3> _positions = [];
    private readonly RecordKeeper? _keeper;
    private bool _recording;
    private bool _failing;
    private int _maze;

    public GhostRecorder(Scene scene, string replaysFolder, string version, ILog log)
    {
        _scene = scene;
        _folder = replaysFolder;
        _version = version;
        _log = log;
        _keeper = scene.FindObjectOfType<RecordKeeper>(includeInactive: true);
        var events = EventDispatcher.Of(scene);
        _subscriptions =
        [
            events.Subscribe(Constants.EventKeys.LEVEL_READY, Begin),
            events.Subscribe(Constants.EventKeys.LEVEL_START, () => _recording = false),
            events.Subscribe(Constants.EventKeys.LEVEL_FAILED, () => _recording = false),
            events.Subscribe(Constants.EventKeys.LEVEL_SUCCESS, Won),
        ];
    }

    /// <summary>Stops listening to the game's events.</summary>
    public void Dispose()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }
    }

    /// <summary>After every game frame.</summary>
    public void AfterGameFrame()
    {
        if (!_recording)
        {
            return;
        }

        if (_positions.Count >= GhostTrack.MaxFrames)
        {
            _recording = false;
            return;
        }

        if (CharacterInMaze(_scene) is { } place)
        {
            _positions.Add(place);
        }
    }

    /// <summary>Where the character stands in the maze's frame after the last game frame.</summary>
    public static Vector3? CharacterInMaze(Scene scene) =>
        MazeFrame(scene) is { } maze && scene.Find(PlayerFactory.PlayerName) is { } player ? maze.InverseTransformPoint(player.Transform.Position) : null;

    /// <summary>The frame the maze's cells are fixed in: the environment that tilts.</summary>
    public static Transform? MazeFrame(Scene scene) => scene.FindObjectOfType<GameController>(includeInactive: true)?.Transform;

    private void Begin()
    {
        _positions.Clear();
        _maze = _keeper?.Attempt is { FromFile: false } attempt ? attempt.Maze : -1;
        _recording = _maze >= 0;
    }

    private void Won()
    {
        if (!_recording)
        {
            return;
        }

        _recording = false;

        // A track of the attempt's own frames, so that it is as long as the time the records and the win screen show.
        int frames = _keeper?.End(won: true)?.Outcome?.Frames ?? _positions.Count;
        var path = GhostTrack.PathFor(_folder, _maze);
        if (GhostTrack.TryRead(path) is { } kept && kept.Version == _version && kept.Positions.Count <= frames)
        {
            return;
        }

        try
        {
            new GhostTrack(_version, _positions.ToArray()).Write(path, _log);
            if (_failing)
            {
                _failing = false;
                _log.Info("Ghost runs are kept again.");
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            if (!_failing)
            {
                _failing = true;
                _log.Warning($"Cannot keep the best run's ghost: {failure.Message}");
            }
        }
    }
}
