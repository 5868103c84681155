using BenchmarkDotNet.Attributes;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Bench;

/// <summary>
/// A level's build, from the press that starts it to its chain being ready. Each run fails the level in play (as a
/// trap does), then presses on the lose screen (retry, then start: the level played is reset and built anew), and
/// runs the frames until the tilt control is on again.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelBuildBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private GameSession _game = null!;
    private Scene _scene = null!;
    private GameController _tilt = null!;

    [Params(1, 3, 9)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var preferences = new InMemoryPreferenceStore();
        preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, Level - 1);
        _game = new GameSession(new SceneServices { Preferences = preferences, Clock = new SimulatedClock() });
        _scene = _game.Scene;
        var main = _game.Main;
        _tilt = main.Environment.GetComponent<GameController>()!;

        // The scene's first frame registers the listeners; the title's press builds the level once.
        _scene.RunFrame(FrameTime);
        _scene.Input.BeginFrame(new(1280, 720));
        _scene.Input.PressKey();
        _scene.RunFrame(FrameTime);
        UntilReady();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void BuildUntilChainReady()
    {
        EventDispatcher.Of(_scene).Notify(Constants.EventKeys.LEVEL_FAILED);
        EventDispatcher.Of(_scene).Notify(Constants.EventKeys.LEVEL_RETRY);
        EventDispatcher.Of(_scene).Notify(Constants.EventKeys.LEVEL_START);
        UntilReady();
    }

    private void UntilReady()
    {
        for (var frame = 0; ; frame++)
        {
            _scene.Input.BeginFrame(new(1280, 720));
            _scene.RunFrame(FrameTime);
            if (_tilt.IsListeningMove)
            {
                return;
            }

            if (frame > 120 || _scene.Errors.Count > 0)
            {
                throw new InvalidOperationException($"LEVEL{Level}'s chain was not ready within 2 s.", _scene.Errors.FirstOrDefault());
            }
        }
    }
}
