using BenchmarkDotNet.Attributes;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;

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
    private GameController _tilt = null!;

    [Params(1, 3, 9)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var preferences = new InMemoryPreferenceStore();
        preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, Level - 1);
        _game = new GameSession(new SceneServices { Preferences = preferences }) { ScreenSize = new(1280, 720) };
        _tilt = _game.Main.Environment.GetComponent<GameController>()!;

        // The game's first frame registers the listeners; the title's press builds the level once.
        _game.Step(FrameTime);
        _game.Step(FrameTime, scene => scene.Input.PressKey());
        UntilReady();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void BuildUntilChainReady()
    {
        _game.Events.Notify(Constants.EventKeys.LEVEL_FAILED);
        _game.Events.Notify(Constants.EventKeys.LEVEL_RETRY);
        _game.Events.Notify(Constants.EventKeys.LEVEL_START);
        UntilReady();
    }

    private void UntilReady()
    {
        for (var frame = 0; ; frame++)
        {
            _game.Step(FrameTime);
            if (_tilt.IsListeningMove)
            {
                return;
            }

            if (frame > 120 || _game.Scene.Errors.Count > 0)
            {
                throw new InvalidOperationException($"LEVEL{Level}'s chain was not ready within 2 s.", _game.Scene.Errors.FirstOrDefault());
            }
        }
    }
}
