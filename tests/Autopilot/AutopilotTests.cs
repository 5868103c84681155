using TetherMaze.Autopilot;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;
using TetherMaze.Tests.EndToEnd;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Autopilot;

/// <summary>
/// The autopilot playing the whole game headless, with nothing but the stick and presses. The long runs have
/// classes of their own (<see cref="AutopilotTenLevelsTests"/>, <see cref="AutopilotKeysOnlyTests"/>,
/// <see cref="AutopilotDisplayRateTests"/>, <see cref="AutopilotSoakTests"/>), so that they run beside these
/// rather than after them.
/// </summary>
[LongRunning]
public sealed class AutopilotTests(ITestOutputHelper output)
{
    /// <summary>Game seconds a level may take.</summary>
    internal const double LevelTimeLimit = 90d;

    /// <summary>The stretch above which the character's controller releases a pin of the coil.</summary>
    private const float ReleaseStretch = 1.1f;

    public static TheoryData<int> MazeIndices => new(Enumerable.Range(0, GameLevels.LEVELS.Count));

    [Theory]
    [MemberData(nameof(MazeIndices))]
    public void EveryLevelIsWonInTimeWithoutTouchingATrap(int index)
    {
        using var run = new AutopilotRun(storedLevel: index);
        run.Runner.AttemptTimeLimit = LevelTimeLimit;

        run.Runner.Run(1);

        // A trap would have ended the first attempt on the lose screen and shown up here as a second one.
        var result = Assert.Single(run.Runner.Results);
        output.WriteLine(result.Describe());
        Assert.Equal(LevelOutcome.Won, result.Result);
        Assert.Equal(index, result.Config);
        Assert.InRange(result.Seconds, 0d, LevelTimeLimit);
        // A way longer than the chain can only be walked by stretching it past the point where the character's
        // controller lets go of the coil, so some of its pins must have gone.
        var level = GameLevels.LEVELS[index];
        if (WaySteps(level) > level.ropeLength)
        {
            Assert.True(result.MaxStretch > ReleaseStretch, $"the way is longer than the chain, yet it stretched to {result.MaxStretch} only");
            Assert.True(result.PinsReleased > 0, $"the way is longer than the chain, yet no pin of the coil was released (stretch {result.MaxStretch})");
        }

        Assert.Empty(run.Problems);
    }

    [Fact]
    public void SteeredIntoATrapItLosesThenRetriesTheSameLevelAndWins()
    {
        using var run = new AutopilotRun();
        var level = GameLevels.LEVELS[0];
        var grid = new LevelGrid(level);
        var traps = grid.Cells(BlockType.TRAP_PIKE).Concat(grid.Cells(BlockType.TRAP_HOLE)).ToList();
        var way = new PathPlanner(grid).Plan(level.startPosition, traps);
        Assert.NotEmpty(way);
        run.Runner.Player.TargetOverride = way[^1];

        var report = run.Runner.Run(1);

        foreach (var result in report.Levels)
        {
            output.WriteLine(result.Describe());
        }

        Assert.Equal([LevelOutcome.Lost, LevelOutcome.Won], report.Levels.Select(l => l.Result));
        Assert.All(report.Levels, l => Assert.Equal((1, 0), (l.Level, l.Config)));
        Assert.False(report.Levels[0].OutOfTime, "the first attempt ran out of time instead of ending in the trap");
        Assert.Null(run.Runner.Player.TargetOverride);
        Assert.Equal("LEVEL 2", run.Label("InGame", "Level"));
        Assert.Equal((1, report.CoinTotal), StoredProgress.Read(run.DataFolder));
    }

    /// <summary>Steps on the shortest way from the start to a finish, around walls and traps.</summary>
    internal static int WaySteps(MazeConfiguration level)
    {
        var grid = new LevelGrid(level);
        var way = new PathPlanner(grid).Plan(level.startPosition, grid.Cells(BlockType.FINISH).ToList());
        Assert.NotEmpty(way);
        return way.Count - 1;
    }
}
