using System.Numerics;
using BenchmarkDotNet.Attributes;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;

namespace TetherMaze.Bench;

/// <summary>
/// One physics step of LEVEL3 (the 30-unit chain, 286 particles) in the real main scene, the chain partly uncoiled
/// by three seconds of full tilt along the open bottom row. Each process runs one scene; the game keeps running
/// between iterations with the stick held, the character resting against the row's end.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmarks
{
    private const int Level3 = 2;
    private static readonly Vector2 ScreenSize = new(1280, 720);

    /// <summary>Stick left: along the open bottom row, away from the anchor below the start cell.</summary>
    private static readonly Vector2 Open = new(-1f, 0f);

    private GameSession _game = null!;
    private Scene _scene = null!;
    private IReadOnlyList<IFixedStepSimulation> _simulations = null!;

    [GlobalSetup]
    public void Setup()
    {
        var preferences = new InMemoryPreferenceStore();
        preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, Level3);
        _game = new GameSession(new SceneServices { Preferences = preferences, Clock = new SimulatedClock() });
        _scene = _game.Scene;
        var main = _game.Main;
        var tilt = main.Environment.GetComponent<GameController>()!;

        Frame(press: false, default);
        Frame(press: true, default);
        for (var frame = 0; !tilt.IsListeningMove; frame++)
        {
            if (frame > 120)
            {
                throw new InvalidOperationException("LEVEL3's chain did not become ready within 2 s.");
            }

            Frame(press: false, default);
        }

        for (var frame = 0; frame < 3 * 60; frame++)
        {
            Frame(press: false, Open);
        }

        if (_scene.Errors.Count > 0)
        {
            throw new InvalidOperationException("The game failed while being set up.", _scene.Errors[0]);
        }

        _simulations = _scene.Simulations;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    /// <summary>A frame of one physics step: the behaviours' physics callbacks, the rigid bodies, the chain and the triggers, then the frame's callbacks.</summary>
    [Benchmark]
    public void FrameOfOnePhysicsStep() => _scene.RunFrame(0.02f);

    /// <summary>The fixed-step simulations alone: the rigid-body world, the chain's solver and the trigger reports.</summary>
    [Benchmark]
    public void SimulationsStep()
    {
        for (var i = 0; i < _simulations.Count; i++)
        {
            _simulations[i].Step(0.02f);
        }
    }

    private void Frame(bool press, Vector2 keys)
    {
        _scene.Input.BeginFrame(ScreenSize);
        if (press)
        {
            _scene.Input.PressKey();
        }

        _scene.Input.SetKeyAxis(keys);
        _scene.RunFrame(1f / 60f);
    }
}
