using System.Numerics;
using BenchmarkDotNet.Attributes;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;

namespace TetherMaze.Bench;

/// <summary>
/// One physics step of LEVEL3 (the 30-unit chain, 286 particles) in the real main scene, the chain partly uncoiled
/// by three seconds of full tilt along the open bottom row. Each process runs one game, driven through its host as
/// every driver does; the game keeps running between iterations with the stick held, the character resting
/// against the row's end.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmarks
{
    private const int Level3 = 2;
    private const float FixedStep = FrameLoop.DefaultFixedStep;
    private static readonly Vector2 ScreenSize = new(1280, 720);

    /// <summary>Stick left: along the open bottom row, away from the anchor below the start cell.</summary>
    private static readonly Vector2 Open = new(-1f, 0f);

    private GameSession _game = null!;
    private IReadOnlyList<IFixedStepSimulation> _simulations = null!;

    [GlobalSetup]
    public void Setup()
    {
        var preferences = new InMemoryPreferenceStore();
        preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, Level3);
        _game = new GameSession(new SceneServices { Preferences = preferences }) { ScreenSize = ScreenSize };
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

        if (_game.Scene.Errors.Count > 0)
        {
            throw new InvalidOperationException("The game failed while being set up.", _game.Scene.Errors[0]);
        }

        _simulations = _game.Scene.Simulations;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    /// <summary>
    /// A drawn frame as long as one physics step (20 ms): the game frames it pays for (1.2 on average) with their
    /// physics callbacks, the rigid bodies, the chain and the triggers, and the frames' callbacks; one step a frame
    /// on average, as the host paces it.
    /// </summary>
    [Benchmark]
    public void FrameOfOnePhysicsStep() => _game.Step(FixedStep);

    /// <summary>The fixed-step simulations alone: the rigid-body world, the chain's solver and the trigger reports.</summary>
    [Benchmark]
    public void SimulationsStep()
    {
        for (var i = 0; i < _simulations.Count; i++)
        {
            _simulations[i].Step(FixedStep);
        }
    }

    private void Frame(bool press, Vector2 keys) =>
        _game.Step(_game.Pacer.GameFrameTime, scene =>
        {
            if (press)
            {
                scene.Input.PressKey();
            }

            scene.Input.SetKeyAxis(keys);
        });
}
