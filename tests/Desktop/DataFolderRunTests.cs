using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json;
using TetherMaze.Desktop;
using TetherMaze.Desktop.Storage;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Records;
using TetherMaze.Tests.EndToEnd;
using TetherMaze.Tests.Engine;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The program and its data folder as players and scripts meet them: a second game on the same folder, a folder
/// that cannot be written, a preferences file in an odd state. Every run is the real executable, headless.
/// </summary>
[LongRunning]
public sealed class DataFolderRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-folder-").FullName;

    private string Data => Path.Combine(_folder, "data");

    private string Preferences => Path.Combine(Data, JsonFilePreferenceStore.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public async Task ASecondGameOnTheFolderSaysSoInOneLineAndTheFirstKeepsEveryCoin()
    {
        Store(level: 0, coins: 100);
        using var watch = new ProgressWatch(Data);
        using var first = DesktopProcess.StartGame(Headless(9, "first.json"));

        // Once it has played a level the first game holds the folder; it is held still from then while the second
        // one starts, so that it cannot have finished and let go of the folder before a slow start of the second.
        DesktopProcess.Result second;
        using (await first.HeldStillWhenPrinted(line => line.StartsWith("LEVEL 1", StringComparison.Ordinal)))
        {
            second = await DesktopProcess.StartGame(Headless(3, "second.json")).Ended();
        }

        var firstRun = await first.Ended();

        Assert.True(second.ExitCode == ExitCodes.DataFolderInUse, second.ToString());
        Assert.Equal("", second.Output);
        Assert.Contains("Another TetherMaze is running with the data folder", Assert.Single(Lines(second.Error)));
        Assert.True(firstRun.ExitCode == 0, firstRun.ToString());
        var report = Report("first.json");
        Assert.Equal(100 + report.Collected, report.CoinTotal);
        Assert.Equal((9, report.CoinTotal), StoredProgress.Read(Data));
        watch.AssertNeverLost();
        Assert.Empty(KeptAside());
    }

    [Fact]
    public async Task ASecondHeadlessGameToldToWaitPlaysOnFromWhereTheFirstLeft()
    {
        Store(level: 0, coins: 100);
        using var watch = new ProgressWatch(Data);
        using var first = DesktopProcess.StartGame(Headless(2, "first.json"));
        await first.Printed(line => line.StartsWith("LEVEL 1", StringComparison.Ordinal));
        using var second = DesktopProcess.StartGame(Headless(2, "second.json", "--wait-for-lock", "120"));

        var firstRun = await first.Ended();
        var secondRun = await second.Ended();

        Assert.True(firstRun.ExitCode == 0, firstRun.ToString());
        Assert.True(secondRun.ExitCode == 0, secondRun.ToString());
        var (before, after) = (Report("first.json"), Report("second.json"));
        Assert.Equal(100 + before.Collected, before.CoinTotal);
        Assert.Equal(3, after.FirstLevel);
        Assert.Equal(before.CoinTotal + after.Collected, after.CoinTotal);
        Assert.Equal((4, after.CoinTotal), StoredProgress.Read(Data));
        watch.AssertNeverLost();
        Assert.Empty(KeptAside());
    }

    /// <summary>
    /// Across nine levels on a folder that takes no new file, one warning each for the preferences, the analytics,
    /// the records, the replays and the ghosts of the best runs; when the folder takes files again, one line each says so and the progress kept
    /// in memory is saved, and when it never does, the run ends saying its progress is lost.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(4)]
    public async Task AFolderThatCannotBeWrittenCostsOneWarningEachForThePreferencesTheAnalyticsTheRecordsTheReplaysAndTheGhosts(int? writableAfterLevel)
    {
        Store(level: 0, coins: 5);
        var report = Path.Combine(_folder, "run.json");
        DesktopProcess.Result run;
        using (var readOnly = new UnwritableFolder(Data))
        {
            using var game = DesktopProcess.StartGame(["--headless", "--autoplay", "--levels", "9", "--data-dir", Data, "--report", report]);
            if (writableAfterLevel is { } level)
            {
                await game.Printed(line => line.StartsWith($"LEVEL {level} ", StringComparison.Ordinal));
                readOnly.Unlock();
            }

            run = await game.Ended();
        }

        // Progress never stored is lost with the run, and a script must not take the run for a success.
        Assert.True(run.ExitCode == (writableAfterLevel is null ? ExitCodes.Failure : ExitCodes.Ok), run.ToString());
        var warnings = Lines(run.Error);
        if (writableAfterLevel is null)
        {
            Assert.StartsWith("The progress of this run could not be stored", warnings[^1], StringComparison.Ordinal);
            warnings = warnings[..^1];
        }

        Assert.Equal(5, warnings.Length);
        Assert.All(warnings, line => Assert.StartsWith("warning: ", line, StringComparison.Ordinal));
        Assert.Contains(warnings, line => line.Contains("Preferences could not be saved", StringComparison.Ordinal));
        Assert.Contains(warnings, line => line.Contains(AnalyticsFile.FileName, StringComparison.Ordinal));
        Assert.Contains(warnings, line => line.Contains("Records could not be saved", StringComparison.Ordinal));
        Assert.Contains(warnings, line => line.Contains("Replays could not be written", StringComparison.Ordinal));
        Assert.Contains(warnings, line => line.Contains("ghost", StringComparison.Ordinal));

        var again = Lines(run.Output).Where(line => line.Contains("again", StringComparison.Ordinal)).ToArray();
        int coins = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("coinTotal").GetInt32();
        if (writableAfterLevel is null)
        {
            Assert.Empty(again);
            Assert.Equal((0, 5), StoredProgress.Read(Data));
        }
        else
        {
            Assert.Equal(5, again.Length);
            Assert.Equal((9, coins), StoredProgress.Read(Data));
        }
    }

    /// <summary>What a start meets in place of the preferences file: it is kept aside, never read, and the game plays.</summary>
    [Theory]
    [InlineData("link to /dev/zero")]
    [InlineData("named pipe")]
    public void AnEndlessPreferencesFileIsKeptAsideAndTheGamePlays(string entry)
    {
        Directory.CreateDirectory(Data);
        if (entry == "named pipe")
        {
            NamedPipe.Make(Preferences);
        }
        else
        {
            File.CreateSymbolicLink(Preferences, "/dev/zero");
        }

        var run = DesktopProcess.RunGame(Headless(1, "run.json"), new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("could not be read", Assert.Single(Lines(run.Error)));
        Assert.Single(KeptAside());
        Assert.Equal((1, Report("run.json").CoinTotal), StoredProgress.Read(Data));
    }

    [Theory]
    [InlineData(2147483647, 0, 2147483647)]
    [InlineData(-7, 1, 0)]
    public void AStoredCoinTotalIsHeldInRangeAndACoinNeverWrapsIt(int stored, int warnings, int atStart)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Preferences, $"{{\"player-coins\": {stored}, \"current-level\": 0}}");

        var run = DesktopProcess.RunGame(Headless(1, "run.json"), new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(warnings, Lines(run.Error).Length);
        // At the ceiling the coins picked up add nothing, so the report counts none of them.
        var report = Report("run.json");
        int expected = (int)Math.Min((long)atStart + report.Collected, int.MaxValue);
        Assert.Equal(expected, report.CoinTotal);
        Assert.Equal((1, expected), StoredProgress.Read(Data));
    }

    /// <summary>
    /// A store or lock file the game may not open is no damaged file: the start stops in one line naming it (the lock
    /// with the exit of a folder in use), and nothing is kept aside, replaced or played over it.
    /// </summary>
    [Theory]
    [InlineData(JsonFilePreferenceStore.FileName, ExitCodes.Failure)]
    [InlineData(JsonFileRecordStore.FileName, ExitCodes.Failure)]
    [InlineData(DataFolderLock.FileName, ExitCodes.DataFolderInUse)]
    [UnsupportedOSPlatform("windows")]
    public void AFileTheGameMayNotReadStopsTheStartInOneLineAndIsLeftAsItIs(string name, int exit)
    {
        Store(level: 3, coins: 46);
        var path = Path.Combine(Data, name);
        if (name != JsonFilePreferenceStore.FileName)
        {
            File.WriteAllText(path, name == DataFolderLock.FileName ? "" : "{}");
        }

        var before = File.ReadAllBytes(path);
        File.SetUnixFileMode(path, UnixFileMode.None);

        var run = DesktopProcess.RunGameBoundByPermissions(Headless(1, "run.json"));

        Assert.True(run.ExitCode == exit, run.ToString());
        Assert.Equal("", run.Output);
        Assert.Contains($"'{path}'", Assert.Single(Lines(run.Error)));
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(path));
        Assert.Empty(Directory.GetFileSystemEntries(Data, "*.unreadable-*"));
        Assert.Equal((3, 46), StoredProgress.Read(Data));
        Assert.False(File.Exists(Path.Combine(_folder, "run.json")));
    }

    /// <summary>
    /// A data folder on a full disk: each file that cannot be written costs one warning, the analytics file keeps
    /// only whole lines (the report that did not fit is cut back off, not left half-written), the stored progress
    /// stays as it was, and the run says that its progress is lost and exits non-zero.
    /// </summary>
    [Fact]
    public void OnAFullDiskNothingIsLeftHalfWrittenAndTheRunSaysItsProgressIsLost()
    {
        var seed = Path.Combine(_folder, "seed");
        Directory.CreateDirectory(seed);
        File.WriteAllText(Path.Combine(seed, JsonFilePreferenceStore.FileName), "{\"current-level\": 3, \"player-coins\": 46}");

        // Whole lines that end a few bytes short of a page, so the next report is cut where the disk is full.
        var line = "{\"kind\":\"game started\",\"level\":\"1\",\"levelComplete\":null,\"score\":null,\"time\":\"2026-12-25T12:00:00.0000000+00:00\"}\n";
        int whole = (4096 - 40) / line.Length;
        var earlier = string.Concat(Enumerable.Repeat(line, whole)) + new string(' ', 4096 - 40 - (whole * line.Length) - 1) + "\n";
        File.WriteAllText(Path.Combine(seed, AnalyticsFile.FileName), earlier);
        var left = Path.Combine(_folder, "left");

        var run = DesktopProcess.RunGameOnAFullDisk(seed, Data, left, ["--headless", "--autoplay", "--levels", "1", "--report", Path.Combine(_folder, "run.json")]);

        Assert.True(run.ExitCode == ExitCodes.Failure, run.ToString());
        Assert.Contains("LEVEL 4 (maze 4): won", run.Output);
        var errors = Lines(run.Error);
        Assert.Contains($"The progress of this run could not be stored in '{Path.Combine(Data, JsonFilePreferenceStore.FileName)}'; it is lost.", errors[^1]);
        Assert.All(errors[..^1], warning => Assert.StartsWith("warning: ", warning, StringComparison.Ordinal));
        Assert.True(errors.Length == 6, run.ToString());
        Assert.Contains(errors, line => line.Contains("Preferences could not be saved", StringComparison.Ordinal));
        Assert.Contains(errors, line => line.Contains(AnalyticsFile.FileName, StringComparison.Ordinal));
        Assert.Contains(errors, line => line.Contains("Records could not be saved", StringComparison.Ordinal));
        Assert.Contains(errors, line => line.Contains("Replays could not be written", StringComparison.Ordinal));
        Assert.Contains(errors, line => line.Contains("ghost", StringComparison.Ordinal));
        Assert.Equal(earlier, File.ReadAllText(Path.Combine(left, AnalyticsFile.FileName)));
        Assert.Equal((3, 46), StoredProgress.Read(left));
        Assert.Empty(Directory.GetFiles(left, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>Standard streams that are closed or full cost their lines, never the run or its progress.</summary>
    [Theory]
    [InlineData(">/dev/full")]
    [InlineData(">&-")]
    [InlineData("2>&-")]
    [InlineData(">/dev/full 2>/dev/full")]
    public void AClosedOrFullConsoleNeverStopsTheGame(string redirections)
    {
        // A damaged store, so that the run has a warning to write.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, JsonFileRecordStore.FileName), "{ damaged");

        var run = DesktopProcess.RunGameWithStreams(redirections, Headless(1, "run.json"));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal((1, Report("run.json").CoinTotal), StoredProgress.Read(Data));
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private string[] Headless(int levels, string report, params string[] more) =>
        ["--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Data, "--report", Path.Combine(_folder, report), .. more];

    private void Store(int level, int coins)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Preferences, $"{{\"current-level\": {level}, \"player-coins\": {coins}}}");
    }

    private string[] KeptAside() => Directory.GetFileSystemEntries(Data, JsonFilePreferenceStore.FileName + ".unreadable-*");

    private RunSummary Report(string name)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, name)));
        var levels = json.RootElement.GetProperty("levels").EnumerateArray().ToArray();
        return new RunSummary(
            levels[0].GetProperty("level").GetInt32(),
            levels.Sum(l => l.GetProperty("coins").GetInt32()),
            json.RootElement.GetProperty("coinTotal").GetInt32());
    }

    private sealed record RunSummary(int FirstLevel, int Collected, int CoinTotal);

    /// <summary>Reads the stored progress over and over while games run, as any other program might, and keeps what it saw.</summary>
    private sealed class ProgressWatch : IDisposable
    {
        private readonly List<(int Level, int Coins)> _seen = [];
        private readonly List<string> _unreadable = [];
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _watching;

        public ProgressWatch(string data) => _watching = Task.Run(() =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var progress = StoredProgress.Read(data);
                    if (_seen.Count == 0 || _seen[^1] != progress)
                    {
                        _seen.Add(progress);
                    }
                }
                catch (Exception failure) when (failure is IOException or JsonException or InvalidOperationException)
                {
                    _unreadable.Add(failure.Message);
                }

                Thread.Sleep(2);
            }
        });

        /// <summary>Every read found a whole file, and neither the level nor the coin total ever went down.</summary>
        public void AssertNeverLost()
        {
            Dispose();
            Assert.Empty(_unreadable);
            Assert.True(_seen.Count > 1, "the watch saw no progress being saved");
            for (var i = 1; i < _seen.Count; i++)
            {
                Assert.True(_seen[i].Level >= _seen[i - 1].Level && _seen[i].Coins >= _seen[i - 1].Coins, $"the progress went from {_seen[i - 1]} to {_seen[i]}");
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _watching.Wait();
        }
    }
}
