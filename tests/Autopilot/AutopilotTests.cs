using System.Globalization;
using TetherMaze.Autopilot;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;
using TetherMaze.Tests.EndToEnd;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Autopilot;

/// <summary>The autopilot playing the whole game headless, with nothing but the stick and presses.</summary>
[Collection("Scene")]
public sealed class AutopilotTests(ITestOutputHelper output)
{
    /// <summary>Game seconds a level may take.</summary>
    private const double LevelTimeLimit = 90d;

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

    [Fact]
    public void TenLevelsInARowComeBackToTheFirstMazeAndStoreTheProgress()
    {
        using var run = new AutopilotRun();

        var report = run.Runner.Run(10);

        Assert.All(report.Levels, l => Assert.Equal(LevelOutcome.Won, l.Result));
        Assert.Equal(Enumerable.Range(1, 10), report.Levels.Select(l => l.Level));
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 0], report.Levels.Select(l => l.Config));
        Assert.Equal("LEVEL 11", run.Label("InGame", "Level"));
        Assert.Equal((10, report.CoinTotal), StoredProgress.Read(run.DataFolder));
        Assert.Equal(report.Levels.Sum(l => l.Coins), report.CoinTotal);
        Assert.Empty(run.Problems);
    }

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

        Assert.Equal(Enumerable.Range(0, GameLevels.LEVELS.Count), report.Levels.Select(l => l.Config));
        Assert.All(report.Levels, l => Assert.Equal(LevelOutcome.Won, l.Result));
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

    [Fact]
    [Trait("Category", "Soak")]
    public void AHundredLevelsInOneProcessKeepTheProgressAndTheMemorySteady()
    {
        using var run = new AutopilotRun();
        long afterTen = 0, afterHundred = 0;
        int won = 0;
        run.Runner.AttemptEnded += result =>
        {
            won += result.Result == LevelOutcome.Won ? 1 : 0;
            if (won == 10 && afterTen == 0)
            {
                afterTen = GC.GetTotalMemory(forceFullCollection: true);
            }
            else if (won == 100 && afterHundred == 0)
            {
                afterHundred = GC.GetTotalMemory(forceFullCollection: true);
            }
        };

        var report = run.Runner.Run(100);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{report.Levels.Count} attempts, {won} won, {report.FramesSimulated} frames, {report.CoinTotal} coins; managed memory {afterTen / 1e6:F2} MB after level 10, {afterHundred / 1e6:F2} MB after level 100"));
        Assert.Empty(run.Problems);
        Assert.Equal(100, won);
        Assert.Equal((100, report.CoinTotal), StoredProgress.Read(run.DataFolder));
        Assert.InRange(afterHundred, afterTen * 0.9, afterTen * 1.1);
    }

    /// <summary>Steps on the shortest way from the start to a finish, around walls and traps.</summary>
    private static int WaySteps(MazeConfiguration level)
    {
        var grid = new LevelGrid(level);
        var way = new PathPlanner(grid).Plan(level.startPosition, grid.Cells(BlockType.FINISH).ToList());
        Assert.NotEmpty(way);
        return way.Count - 1;
    }
}
