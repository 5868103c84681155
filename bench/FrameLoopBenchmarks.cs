/*
 * Measures RunFrame on one scene that Setup fills and every measured call shares, so behaviour
 * counters carry on from call to call until Cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using TetherMaze.Engine.Core;

namespace TetherMaze.Bench;

/// <summary>The engine's own cost per frame with a level's worth of objects and behaviours, physics aside.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private Scene _scene = null!;

    private sealed class Idle : Behaviour
    {
        public int Frames;

        protected override void OnFrame() => Frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        var container = _scene.CreateObject("Maze");
        for (var i = 0; i < 400; i++)
        {
            var block = _scene.CreateObject("Block");
            block.Transform.SetParent(container.Transform);
            // Every twentieth block gets a behaviour: 20 of the 400.
            if (i % 20 == 0)
            {
                block.AddComponent(new Idle());
            }
        }

        // One frame runs here, so the scene's first frame falls outside the measurement.
        _scene.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void RunFrame() => _scene.RunFrame(1f / 60f);
}
