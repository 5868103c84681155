/*
 * Plays ten wins in one run, one more than there are mazes, and compares the report, the label on
 * screen and the progress read back from the data folder.
 */
using TetherMaze.Autopilot;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.Autopilot;

/// <summary>The autopilot playing past the ninth level, around to the first maze again.</summary>
[LongRunning]
public sealed class AutopilotTenLevelsTests
{
    [Fact]
    public void TenLevelsInARowComeBackToTheFirstMazeAndStoreTheProgress()
    {
        using var run = new AutopilotRun();

        var report = run.Runner.Run(10);

        Assert.All(report.Levels, l => Assert.Equal(LevelOutcome.Won, l.Result));
        Assert.Equal(Enumerable.Range(1, 10), report.Levels.Select(l => l.Level));
        // The level number goes on to 10 while the maze index wraps from 8 to 0.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 0], report.Levels.Select(l => l.Config));
        Assert.Equal("LEVEL 11", run.Label("InGame", "Level"));
        // The stored level counts from zero, so 10 here matches "LEVEL 11" on screen.
        Assert.Equal((10, report.CoinTotal), StoredProgress.Read(run.DataFolder));
        Assert.Equal(report.Levels.Sum(l => l.Coins), report.CoinTotal);
        Assert.Empty(run.Problems);
    }
}
