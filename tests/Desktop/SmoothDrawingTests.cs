using System.Numerics;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Engine.Rendering;
using TetherMaze.Tests.Autopilot;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The real game played by the autopilot at a fast and a slow display rate, drawn as the window draws it: at 240 Hz
/// three drawn frames in four run no game frame, and only drawing between game frames keeps the character moving.
/// </summary>
public sealed class SmoothDrawingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(240)]
    [InlineData(144)]
    [InlineData(30)]
    public void TheRunningCharacterMovesInEveryDrawnFrame(int hertz)
    {
        using var run = new AutopilotRun();
        var runner = run.Runner;
        runner.FrameTime = 1f / hertz;
        var poses = new GameFramePoses();
        runner.GameFrameRan += () => poses.Capture(runner.Scene);
        var body = runner.Main.Player.GetComponentsInChildren<MeshRenderer>()[0].Transform;

        var steps = new List<float>();
        Vector3? last = null;
        while (runner.Scene.Time < 8d)
        {
            runner.Frame();
            var drawn = poses.WorldMatrix(body, runner.Pacer.Interpolation).Translation;
            if (last is { } before && runner.Results.Count == 0 && runner.Scene.Time > 2d)
            {
                steps.Add(Vector3.Distance(before, drawn));
            }

            last = drawn;
        }

        var moving = steps.Where(s => s > 0f).ToList();
        float mean = moving.Average();
        int still = steps.Count(s => s < 0.1f * mean);
        output.WriteLine($"{hertz} Hz: {steps.Count} drawn frames, mean step {mean:0.0000}, {still} standing still, largest step {steps.Max() / mean:0.00} of the mean");
        Assert.True(still < steps.Count / 20, $"{still} of {steps.Count} drawn frames showed no motion");
    }
}
