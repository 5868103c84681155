using BenchmarkDotNet.Attributes;
using TetherMaze.Autopilot;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;

namespace TetherMaze.Bench;

/// <summary>
/// A whole headless frame in autoplay: the autopilot's input, physics, the chain, the game's callbacks and tasks,
/// and the runner's own watch of the screens. Each iteration plays the first five seconds of the level after its
/// chain is ready, on a fresh runner, so every iteration sees the same frames (no level of the nine ends sooner).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HeadlessFrameBenchmarks
{
    private const int Frames = 300;

    private HeadlessRunner _runner = null!;

    [Params(1, 6, 9)]
    public int Level { get; set; }

    [IterationSetup]
    public void Start()
    {
        var preferences = new InMemoryPreferenceStore();
        preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, Level - 1);
        _runner = new HeadlessRunner(preferences);
        var tilt = _runner.Main.Environment.GetComponent<GameController>()!;
        for (var frame = 0; !tilt.IsListeningMove; frame++)
        {
            if (frame > 600)
            {
                throw new InvalidOperationException($"LEVEL{Level} did not come into play within 10 s.");
            }

            _runner.Frame();
        }
    }

    [IterationCleanup]
    public void Stop() => _runner.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (var i = 0; i < Frames; i++)
        {
            _runner.Frame();
        }
    }
}
