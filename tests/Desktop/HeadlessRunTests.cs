using System.Text.Json;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Tests.EndToEnd;

using TetherMaze.Scripts.Records;

namespace TetherMaze.Tests.Desktop;

/// <summary>The program as CI and a player's script run it: headless, the autopilot playing, a report written.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tethermaze-headless-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void AHeadlessAutoplayRunWinsALevelAndReportsIt()
    {
        var report = Path.Combine(_folder, "out", "r.json");
        var data = Path.Combine(_folder, "data");

        var run = DesktopProcess.RunGame(["--headless", "--autoplay", "--levels", "1", "--report", report, "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, run.ToString());
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var levels = json.RootElement.GetProperty("levels");
        var last = levels[levels.GetArrayLength() - 1];
        Assert.Equal(1, last.GetProperty("level").GetInt32());
        Assert.Equal(0, last.GetProperty("config").GetInt32());
        Assert.Equal("won", last.GetProperty("result").GetString());
        Assert.True(json.RootElement.GetProperty("framesSimulated").GetInt64() > 0);

        // The real preferences file holds the progress and the coins the report counts.
        Assert.Equal((1, json.RootElement.GetProperty("coinTotal").GetInt32()), StoredProgress.Read(data));

        // The analytics lines are stamped with the scene's clock, from the level's start to its end (the run stops
        // with the next level started); the report's time is the attempt's own, from the chain being ready, as
        // records.json has it: the start's stamp comes the level's build (a few frames) before it.
        var stamps = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Select(line => (Kind: line.GetProperty("kind").GetString(), Time: DateTimeOffset.Parse(line.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture)))
            .ToArray();
        Assert.Equal(["game started", "game finished", "game started"], stamps.Select(s => s.Kind));
        double seconds = last.GetProperty("seconds").GetDouble();
        Assert.InRange((stamps[1].Time - stamps[0].Time).TotalSeconds - seconds, 0d, 0.5);
        Assert.Equal(seconds, new JsonFileRecordStore(data, new RecordingLog()).Get(0).BestTime);
    }

    [Theory]
    [InlineData("under-a-file/r.json")]
    [InlineData("a-folder")]
    public void AReportThatCannotBeWrittenStopsTheRunBeforeItPlays(string where)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "a-folder"));
        File.WriteAllText(Path.Combine(_folder, "under-a-file"), "");
        var data = Path.Combine(_folder, "data");

        var run = DesktopProcess.RunGame(["--headless", "--autoplay", "--report", Path.Combine(_folder, where), "--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith("Cannot write the report", run.Error);
        Assert.Single(run.Error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", run.Output);
        Assert.False(Directory.Exists(data), "the data folder was touched: the run had begun");
    }
}
