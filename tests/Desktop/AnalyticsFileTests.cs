/*
 * Checks the analytics log on disk by sending reports through a recording analytics whose callback
 * is the file's append method, then parsing the lines that arrive. A simulated clock fixes the
 * times, and a recording log shows which warnings and notices the file raised. The test class is
 * created anew for each test, so the folder and log start empty and the folder is deleted
 * afterwards.
 */
using System.Text.Json;
using TetherMaze.Desktop;
using TetherMaze.Desktop.Storage;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Tests.Desktop;

public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// Local kind matters: the expected DateTimeOffset values take their offset from it, and so
    /// match the machine's time zone.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 14, 12, 30, 5, DateTimeKind.Local);

    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-analytics-").FullName;
    private readonly RecordingLog _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void EachReportIsAppendedAsOneJsonLineWithItsValuesAndTheLocalTime()
    {
        var clock = new SimulatedClock(Noon);
        var file = new AnalyticsFile(_folder, clock, _log);
        var analytics = new RecordingAnalytics(file.Append);
        // A line already in the file must survive as the first of three, which shows that reports
        // are appended and do not replace the content.
        File.WriteAllText(file.FilePath, "{\"kind\":\"game started\",\"level\":\"7\"}\n");

        analytics.GameStarted("1");
        // Moving the clock between reports shows that each line takes the time of its own report:
        // 12:30:05 for the first, 12:30:47 for the second.
        clock.Advance(TimeSpan.FromSeconds(42));
        analytics.GameFinished(false, 0f, "1");

        var lines = File.ReadAllLines(file.FilePath);
        Assert.Equal(3, lines.Length);
        Assert.Contains("\"level\":\"7\"", lines[0]);

        using var started = JsonDocument.Parse(lines[1]);
        Assert.Equal("game started", started.RootElement.GetProperty("kind").GetString());
        Assert.Equal("1", started.RootElement.GetProperty("level").GetString());
        // A started game has no result yet, but the key must still be there: GetProperty throws on
        // a missing one, so only a written null passes.
        Assert.Equal(JsonValueKind.Null, started.RootElement.GetProperty("levelComplete").ValueKind);
        Assert.Equal(JsonValueKind.Null, started.RootElement.GetProperty("score").ValueKind);
        Assert.Equal(new DateTimeOffset(Noon), DateTimeOffset.Parse(started.RootElement.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture));

        using var finished = JsonDocument.Parse(lines[2]);
        Assert.Equal("game finished", finished.RootElement.GetProperty("kind").GetString());
        Assert.False(finished.RootElement.GetProperty("levelComplete").GetBoolean());
        // A score of zero is a value and must be written as 0, unlike the null of the started
        // game.
        Assert.Equal(0f, finished.RootElement.GetProperty("score").GetSingle());
        Assert.Equal(new DateTimeOffset(Noon.AddSeconds(42)), DateTimeOffset.Parse(finished.RootElement.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(_log.Warnings);
    }

    /// <summary>A finished game's extra properties, each kind of value a report may carry, written with their JSON kinds.</summary>
    [Fact]
    public void ExtraPropertiesKeepTheirKinds()
    {
        var file = new AnalyticsFile(_folder, new SimulatedClock(Noon), _log);
        var analytics = new RecordingAnalytics(file.Append);

        // One value each of int, float, long, bool and string; 12.5 is exact in binary, so it can
        // be compared without a tolerance.
        analytics.GameFinished(true, 1f, "2", new Dictionary<string, object> { ["coins"] = 5, ["seconds"] = 12.5f, ["frames"] = 750L, ["best"] = true, ["maze"] = "2" });

        using var line = JsonDocument.Parse(File.ReadAllLines(file.FilePath)[0]);
        var properties = line.RootElement.GetProperty("properties");
        Assert.Equal(5, properties.GetProperty("coins").GetInt32());
        Assert.Equal(12.5f, properties.GetProperty("seconds").GetSingle());
        Assert.Equal(750L, properties.GetProperty("frames").GetInt64());
        Assert.True(properties.GetProperty("best").GetBoolean());
        Assert.Equal("2", properties.GetProperty("maze").GetString());
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Two reports fail and a third succeeds, which must give one warning and then one info line,
    /// not a message per failure.
    /// </summary>
    [Fact]
    public void AFileThatCannotBeWrittenWarnsOnceAndSaysWhenItWorksAgain()
    {
        // A folder where the file should be: appending to it fails.
        var file = new AnalyticsFile(_folder, new SimulatedClock(Noon), _log);
        Directory.CreateDirectory(file.FilePath);
        var analytics = new RecordingAnalytics(file.Append);

        analytics.GameStarted("3");
        analytics.GameFinished(true, 1f, "3");
        // With the folder gone the path is free, so the next append can create the file.
        Directory.Delete(file.FilePath);
        analytics.GameStarted("4");

        // The recorder keeps all three reports even though two never reached the disk.
        Assert.Equal(3, analytics.Reports.Count);
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains(AnalyticsFile.FileName, warning);
        Assert.Equal(2, _log.Lines.Count);
        Assert.Equal(RecordingLog.Level.Info, _log.Lines[1].Level);
        // The only line is the last report's: those that failed are not written later.
        Assert.Contains("\"level\":\"4\"", Assert.Single(File.ReadAllLines(file.FilePath)));
    }

    /// <summary>
    /// The endings tried are a line cut off midway, a whole line followed by a cut-off one, and a
    /// lone newline that needs no second one.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\":\"game started\",\"level\":\"7\",\"ti")]
    [InlineData("{\"kind\":\"game started\",\"level\":\"7\"}\n{\"kind\":\"game fin")]
    [InlineData("\n")]
    public void AReportStartsOnAFreshLineWhateverTheFileEndsWith(string left)
    {
        var file = new AnalyticsFile(_folder, new SimulatedClock(Noon), _log);
        File.WriteAllText(file.FilePath, left);

        new RecordingAnalytics(file.Append).GameStarted("2");

        // What was there stays, ended by a newline if it was not; then exactly one whole line.
        var kept = left.EndsWith('\n') ? left : left + "\n";
        var text = File.ReadAllText(file.FilePath);
        Assert.StartsWith(kept, text, StringComparison.Ordinal);
        var added = text[kept.Length..];
        // The first newline must be the last character, so exactly one line was added: 80 added
        // characters would need it at index 79.
        Assert.Equal(added.Length - 1, added.IndexOf('\n', StringComparison.Ordinal));
        using var line = JsonDocument.Parse(added);
        Assert.Equal("2", line.RootElement.GetProperty("level").GetString());
    }
}
