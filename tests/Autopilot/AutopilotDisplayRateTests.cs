using TetherMaze.Autopilot;
using TetherMaze.Scripts.Levels;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Autopilot;

/// <summary>The autopilot playing the nine levels with the game drawn at the rates of real displays.</summary>
[LongRunning]
public sealed class AutopilotDisplayRateTests(ITestOutputHelper output)
{
    /// <summary>Display rates from a 240 Hz monitor down to a slow 20 Hz software renderer.</summary>
    public static TheoryData<int> DisplayRates => new([240, 144, 60, 30, 20]);

    [Theory]
    [MemberData(nameof(DisplayRates))]
    public void TheNineLevelsAreWonAtEveryDisplayRate(int hertz)
    {
        using var run = new AutopilotRun();
        run.Runner.FrameTime = 1f / hertz;

        var report = run.Runner.Run(GameLevels.LEVELS.Count);

        foreach (var level in report.Levels)
        {
            output.WriteLine($"{hertz} Hz: {level.Describe()}");
        }

        Assert.Equal(Enumerable.Range(1, 9), report.Levels.Select(l => l.Level));
        Assert.All(report.Levels, l => Assert.Equal(LevelOutcome.Won, l.Result));

        // The game moved in its own fixed frames, as many as the drawn time holds: no time gained or lost.
        Assert.Equal(1f / 60f, run.Runner.Scene.DeltaTime);
        double drawn = run.Runner.DrawnFrames * (double)run.Runner.FrameTime;
        Assert.InRange(run.Runner.Scene.Time, drawn - (1d / 60d) - 1e-3, drawn + 1e-3);
        Assert.Equal(0d, run.Runner.Pacer.DroppedTime);
        Assert.Empty(run.Problems);
    }
}
