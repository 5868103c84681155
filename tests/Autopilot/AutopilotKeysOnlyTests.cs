/*
 * Runs the whole game headless with the autopilot switched to keys only, then judges the run by
 * the runner's report and the collected problems. The switch and the time limit are set before the
 * run starts.
 */
using TetherMaze.Autopilot;
using TetherMaze.Scripts.Levels;
using TetherMaze.Tests.EndToEnd;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Autopilot;

/// <summary>The autopilot playing the nine levels with the arrow keys alone, as a keyboard player does.</summary>
[LongRunning]
public sealed class AutopilotKeysOnlyTests(ITestOutputHelper output)
{
    private const double LevelTimeLimit = AutopilotTests.LevelTimeLimit;

    [Fact]
    public void WithTheArrowKeysAloneTheNineLevelsAreWonInARowWithoutALoss()
    {
        using var run = new AutopilotRun();
        run.Runner.Player.KeysOnly = true;
        run.Runner.AttemptTimeLimit = LevelTimeLimit;

        var report = run.Runner.Run(GameLevels.LEVELS.Count);

        foreach (var result in report.Levels)
        {
            output.WriteLine(result.Describe());
        }

        // A lost attempt adds another result for its maze, so the exact sequence 0 to 8 also rules
        // out retries.
        Assert.Equal(Enumerable.Range(0, GameLevels.LEVELS.Count), report.Levels.Select(l => l.Config));
        Assert.All(report.Levels, l => Assert.Equal(LevelOutcome.Won, l.Result));
        Assert.Empty(run.Problems);
    }
}
