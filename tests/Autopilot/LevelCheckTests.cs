using TetherMaze.Autopilot;
using TetherMaze.Desktop;
using TetherMaze.Desktop.Levels;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Records;

namespace TetherMaze.Tests.Autopilot;

/// <summary>The autopilot proves a level winnable, or says why not, before the level is offered.</summary>
[LongRunning]
public sealed class LevelCheckTests
{
    private static readonly string Packs = Path.Combine(AppContext.BaseDirectory, "Packs");

    [Fact]
    public void EveryLevelOfTheExamplePackIsProvenWinnable()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = LevelChecking.CheckPack(Path.Combine(Packs, "looking-glass"), output, error);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("", error.ToString());
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Equal("Pack \"Looking glass\": 10 levels", lines[0]);
        Assert.Equal(10, lines.Skip(1).Count(line => line.Contains("\": won in ", StringComparison.Ordinal)));
        Assert.Contains("10-switchback.level: \"Switchback\": won in ", lines[^1]);
    }

    [Fact]
    public void AFinishWalledOffIsNotWonAndFailsThePack()
    {
        var output = new StringWriter();

        int code = LevelChecking.CheckPack(Path.Combine(Packs, "walled-off"), output, new StringWriter());

        Assert.Equal(ExitCodes.Failure, code);
        Assert.Contains("walled-off.level: \"Walled off\": not won: " + LevelCheck.NoWay, output.ToString());
    }

    /// <summary>A way the chain is far too short for is found but never finished: the level is not won, and the check says so.</summary>
    [Fact]
    public void AWayTooLongForTheChainIsFoundButNotWon()
    {
        var text = LevelText.Write("Short chain", GameLevels.LEVEL1).Replace("chain: 20", "chain: 1", StringComparison.Ordinal);

        var result = LevelCheck.Play(LevelText.Read(text).Level!.Level, attempts: 2, attemptSeconds: 60d);

        Assert.False(result.Won);
        Assert.True(result.Attempts >= 1);
        Assert.Contains(result.WhyNot, new[] { LevelCheck.WayLost, LevelCheck.OutOfTime });
    }

    /// <summary>
    /// A level from a file plays as practice: its win goes back to the title, and the stored level, the analytics
    /// and the nine mazes' records are as before, though its coins still count.
    /// </summary>
    [Fact]
    public void ALevelFromAFileLeavesTheStoredLevelReportsAndRecordsAlone()
    {
        var preferences = new InMemoryPreferenceStore();
        preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, 4);
        var analytics = new RecordingAnalytics();
        var records = new InMemoryRecordStore();
        using var runner = new HeadlessRunner(preferences, analytics: analytics, records: records);
        var level = LevelText.Read(LevelText.Write("Copy", GameLevels.LEVEL1)).Level!.Level;
        runner.Main.LevelManager.BeginPractice(level);

        runner.Run(1);

        var won = Assert.Single(runner.Results, result => result.Result == LevelOutcome.Won);
        Assert.Same(runner.Results[0], won);
        Assert.Equal(4, preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0));
        Assert.True(won.Coins > 0);
        Assert.Equal(won.Coins, preferences.GetInt(Constants.PlayerKeys.PLAYER_COINS, 0));
        Assert.All(Enumerable.Range(0, 9), maze => Assert.Equal(LevelRecord.None, records.Get(maze) with { Attempts = 0 }));
        Assert.All(Enumerable.Range(0, 9).Where(maze => maze != 4), maze => Assert.Equal(0, records.Get(maze).Attempts));
        Assert.DoesNotContain(analytics.Reports, report => report.Kind == AnalyticsReport.GameFinishedKind);
        Assert.Null(runner.Main.LevelManager.OutsideLevel);
    }

    /// <summary>A pack's level keeps its record under its pack and level, played as often as it is: the nine's stay as they were.</summary>
    [Fact]
    public void APacksLevelKeepsItsOwnRecordApartFromTheNine()
    {
        var preferences = new InMemoryPreferenceStore();
        preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, 2);
        var records = new InMemoryRecordStore();
        using var runner = new HeadlessRunner(preferences, records: records);
        var level = LevelText.Read(LevelText.Write("Copy", GameLevels.LEVEL1)).Level!.Level;

        runner.Main.LevelManager.BeginPractice(level, "Copy", "pack/copy");
        runner.Run(1);
        var first = Assert.Single(runner.Results, result => result.Result == LevelOutcome.Won);
        var kept = runner.Scene.Services.PackRecords().Get("pack/copy");

        // Won, the practice is over: the runner's next start is the stored maze's, which alone may count an attempt.
        Assert.Equal(new LevelRecord(runner.Results.TakeWhile(result => result != first).Count() + 1, 1, first.Seconds, first.Coins), kept);
        Assert.Equal(LevelRecord.None, runner.Scene.Services.PackRecords().Get("pack/other"));
        Assert.All(Enumerable.Range(0, 9), maze => Assert.Equal(LevelRecord.None, records.Get(maze) with { Attempts = 0 }));
        Assert.All(Enumerable.Range(0, 9).Where(maze => maze != 2), maze => Assert.Equal(0, records.Get(maze).Attempts));
        Assert.Equal(2, preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0));
        Assert.Null(runner.Main.LevelManager.OutsideRecord);
    }
}
