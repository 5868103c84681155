/*
 * Plays one maze to a win with the headless runner and checks that four readings of that attempt
 * give equal seconds and coins. The HUD record and the win screen's label are sampled by a handler
 * while the attempt ends; the report and the records are read back from a temporary folder after
 * the run. The report's values then serve as the reference for the other three.
 */
using System.Text.Json;
using TetherMaze.Autopilot;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Helpers;

using TetherMaze.Scripts.Records;

namespace TetherMaze.Tests.EndToEnd;

/// <summary>
/// One win, as every reader of the attempt shows it: the HUD's clock and coins, the win screen, records.json and the
/// headless report all give the same time and coins, since they read one record of it.
/// </summary>
public sealed class OneAttemptRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each maze starts with an empty folder and the
    /// count of one attempt below holds.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tethermaze-attempt-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TheHudTheWinScreenTheRecordsAndTheReportAgreeOnAWin(int maze)
    {
        var log = new RecordingLog();
        var preferences = new InMemoryPreferenceStore();
        preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, maze);
        var records = new JsonFileRecordStore(_folder, log);
        var saves = new StoreWriter();
        saves.Add(records);
        using var runner = new HeadlessRunner(preferences, log: log, records: records, saves: saves);
        var hud = new TetherMaze.Desktop.Overlays.LevelRecord(runner.Scene);
        (double Seconds, int Coins, string Label)? atTheWin = null;
        // Sampled inside the event, at the moment the attempt ends; if no attempt ended, the null
        // left here makes the later unwrapping throw.
        runner.AttemptEnded += _ => atTheWin = (hud.Seconds, hud.CoinsTaken, GameFixture.Label(runner.Main, "Win", "Record"));

        var path = Path.Combine(_folder, "report.json");
        runner.Run(1).WriteTo(path);

        using var report = JsonDocument.Parse(File.ReadAllText(path));
        var level = Assert.Single(report.RootElement.GetProperty("levels").EnumerateArray());
        Assert.Equal("won", level.GetProperty("result").GetString());
        double seconds = level.GetProperty("seconds").GetDouble();
        int coins = level.GetProperty("coins").GetInt32();
        // Rules out agreement on zeros, which would satisfy the comparisons below without a played
        // maze.
        Assert.True(seconds > 5d && coins > 0, $"a real win: {seconds} s, {coins} coins");

        // A second store on the same folder has to load the file, so this checks what was written
        // and not what the first store holds in memory.
        var record = new JsonFileRecordStore(_folder, log).Get(maze);
        Assert.Equal((1, 1), (record.Attempts, record.Wins));
        Assert.Equal((seconds, coins), (record.BestTime!.Value, record.MostCoins));

        var (hudSeconds, hudCoins, label) = atTheWin!.Value;
        Assert.Equal((seconds, coins), (hudSeconds, hudCoins));
        int placed = Scripts.Levels.GameLevels.LEVELS[maze].moneys!.Count;
        Assert.StartsWith($"THIS RUN {TimeText.Format(seconds)}, {coins}/{placed} coins", label, StringComparison.Ordinal);
        Assert.Empty(log.Lines);
    }
}
