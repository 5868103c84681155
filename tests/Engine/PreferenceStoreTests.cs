/*
 * Runs JsonFilePreferenceStore against real files in a temporary folder. A typical test puts
 * content at FilePath or lets one store save there, opens a second store on the same folder, then
 * compares the values, the log and the entries left on disk. xUnit builds a new instance for each
 * test case, so _folder is not shared between cases, and Dispose removes it with whatever the case
 * left behind. Make and Describe serve the theory about odd entries: one builds the entry, the
 * other identifies it before and after it is set aside. Several cases need Unix features such as
 * named pipes and the stat command.
 */
using System.Diagnostics;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Records;

namespace TetherMaze.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Passed to the store just in the out-of-range theory. The two upper limits differ by one, so
    /// a stored 2147483647 comes back as 2147483646 for the level but unchanged for the coins.
    /// </summary>
    private static readonly Dictionary<string, ValueRange> Counts = new()
    {
        ["current-level"] = new(0, int.MaxValue - 1),
        ["player-coins"] = new(0, int.MaxValue),
    };

    /// <summary>
    /// This computes a path and creates nothing. A test that plants a file before opening a store
    /// must create the folder first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tethermaze-prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, JsonFilePreferenceStore.FileName);

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, and a case may end without having
        // created it.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void ValuesAreSavedAndReadBackByANewStore()
    {
        var log = new RecordingLog();
        var store = new JsonFilePreferenceStore(_folder, log);
        // An absent key gives 0 unless the caller passes a default, as the next assertion does
        // with 7.
        Assert.Equal(0, store.GetInt("player-coins"));
        Assert.Equal(7, store.GetInt("missing", 7));

        store.SetInt("player-coins", 13);
        store.Save();
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // File.SetUnixFileMode throws on Windows. The mode is narrowed between two saves, so the
        // second save has to carry it over to the file it puts in place.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(FilePath, Private);
        }

        store.SetInt("current-level", 9);
        store.Save();

        // The file that replaces the old one keeps its permissions.
        Assert.True(OperatingSystem.IsWindows() || File.GetUnixFileMode(FilePath) == Private);
        // A new store has nothing in memory from the first one, so these values must come from the
        // file. The coins were saved in the first round and have to survive the second.
        var reopened = new JsonFilePreferenceStore(_folder, log);
        Assert.Equal(13, reopened.GetInt("player-coins"));
        Assert.Equal(9, reopened.GetInt("current-level"));
        Assert.Empty(log.Warnings);
        // The listing must hold the store's file alone: a temporary file left by a save, or a copy
        // set aside, would fail here.
        Assert.Equal([JsonFilePreferenceStore.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"player-coins\": \"twelve\"}")]
    [InlineData("null")]
    [InlineData("")]
    public void AnUnreadableFileIsKeptAsideAndDefaultsAreUsed(string content)
    {
        // WriteAllText does not create folders, so the folder must exist before the bad content is
        // planted.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, JsonFilePreferenceStore.FileName), content);
        var log = new RecordingLog();

        var store = new JsonFilePreferenceStore(_folder, log);

        Assert.Equal(0, store.GetInt("player-coins"));
        // Each content, whether broken JSON, a wrong value type, a bare null or an empty file,
        // must cost exactly one warning.
        Assert.Single(log.Warnings);
        var kept = Directory.GetFiles(_folder, JsonFilePreferenceStore.FileName + ".unreadable-*");
        Assert.Single(kept);
        // The copy set aside must hold the very text that was planted, so that a player's damaged
        // file can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(kept[0]));

        // The game goes on storing into a fresh file.
        store.SetInt("player-coins", 1);
        store.Save();
        Assert.Equal(1, new JsonFilePreferenceStore(_folder, log).GetInt("player-coins"));
    }

    /// <summary>Some editors put a byte-order mark first when they save UTF-8: it is no damage, in either store.</summary>
    [Fact]
    public void AByteOrderMarkBeforeTheJsonIsReadAsTheStore()
    {
        Directory.CreateDirectory(_folder);
        var withMark = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        File.WriteAllText(FilePath, "{\"player-coins\": 46}", withMark);
        // Record keys in the file count from one while Get counts from zero: the entry "1" is what
        // Get(0) returns below.
        File.WriteAllText(Path.Combine(_folder, JsonFileRecordStore.FileName), "{\"1\": {\"attempts\": 2, \"wins\": 1, \"mostCoins\": 5}}", withMark);
        var log = new RecordingLog();

        var preferences = new JsonFilePreferenceStore(_folder, log);
        var records = new JsonFileRecordStore(_folder, log);

        Assert.Equal(46, preferences.GetInt("player-coins"));
        Assert.Equal((2, 1, 5), (records.Get(0).Attempts, records.Get(0).Wins, records.Get(0).MostCoins));
        Assert.Empty(log.Warnings);
        Assert.Empty(Directory.GetFileSystemEntries(_folder, "*.unreadable-*"));
    }

    [Fact]
    public void AMissingFolderIsCreated()
    {
        // Neither _folder nor the two levels below it exist yet, so the whole chain has to be
        // created, not just the last folder.
        var nested = Path.Combine(_folder, "deeper", "still");

        var store = new JsonFilePreferenceStore(nested, new RecordingLog());
        store.SetInt("current-level", 1);
        store.Save();

        Assert.True(File.Exists(Path.Combine(nested, JsonFilePreferenceStore.FileName)));
    }

    [Fact]
    public void TheDataFolderOverrideWins()
    {
        // An explicit folder comes back as a full path. With null, the result is checked by its
        // ending alone, since the part before it depends on the machine and user.
        Assert.Equal(Path.GetFullPath(_folder), DataFolder.Resolve(_folder));
        Assert.EndsWith(DataFolder.AppFolderName, DataFolder.Resolve(null));
    }

    /// <summary>Entries in the file's place that are no store, and how to make each.</summary>
    public static TheoryData<string> OddEntries => ["link to /dev/zero", "named pipe", "folder", "link to a folder", "sparse 3 GB file", "1 MiB and one byte", "link loop"];

    [Theory]
    [MemberData(nameof(OddEntries))]
    public async Task AnEntryThatIsNoStoreIsKeptAsideWithoutBeingReadAndTheStartGoesOn(string entry)
    {
        Directory.CreateDirectory(_folder);
        Make(entry, FilePath);
        // Taken before the store starts, because the entry is expected to have left FilePath
        // afterwards. The same description is then looked for under the new name.
        string made = Describe(FilePath);
        var log = new RecordingLog();

        // A read of the pipe would wait for a writer for ever, one of /dev/zero would fill the memory.
        var start = Task.Run(() => new JsonFilePreferenceStore(_folder, log));
        // The constructor runs on a pool thread and races a 30-second delay, so a blocking read
        // becomes a test failure instead of a hung run.
        if (await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(30))) != start)
        {
            // Opening a pipe for writing releases a reader blocked on it, and closing it again
            // gives that reader the end of the file. Without this the stuck thread would outlive
            // the test.
            using (File.OpenWrite(FilePath))
            {
            }

            Assert.Fail($"The store hung on a {entry}.");
        }

        // The task has already finished here; awaiting it rethrows an exception from the
        // constructor, if there was one.
        var store = await start;
        Assert.Equal(0, store.GetInt("player-coins"));
        Assert.Contains(FilePath, Assert.Single(log.Warnings));
        var kept = Assert.Single(Directory.GetFileSystemEntries(_folder, JsonFilePreferenceStore.FileName + ".unreadable-*"));
        // Equal kind and size show that the entry itself was moved: a link is still a link and the
        // pipe still a pipe, not a copy of what it leads to.
        Assert.Equal(made, Describe(kept));

        store.SetInt("player-coins", 4);
        store.Save();
        Assert.Equal(4, new JsonFilePreferenceStore(_folder, log).GetInt("player-coins"));
        // LinkTarget is null for anything but a link. The save must have made a new file at this
        // path rather than written through the old link, for example into /dev/zero.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
    }

    [Fact]
    public async Task AFileHeldByAnotherProgramIsWaitedForAndNeverTakenForDamage()
    {
        var log = new RecordingLog();
        var first = new JsonFilePreferenceStore(_folder, log);
        first.SetInt("player-coins", 1047);
        first.Save();
        // Kept as bytes, so the comparison after the failed start would also notice a rewrite that
        // leaves the values equal.
        var content = File.ReadAllBytes(FilePath);

        // Held for the whole start: the start fails and the file is left as it is.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Assert.Throws accepts exactly IOException, not a derived type, so the store has to
            // raise this type itself or let one through unchanged.
            var failure = Assert.Throws<IOException>(() => new JsonFilePreferenceStore(_folder, log));
            Assert.Contains("left as it is", failure.Message);
        }

        Assert.Equal(content, File.ReadAllBytes(FilePath));
        Assert.Empty(Directory.GetFileSystemEntries(_folder, "*.unreadable-*"));

        // Held for a moment: a later attempt reads it.
        var holder = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // The handle is let go from a pool thread after about 100 ms, while this thread sits in
        // the constructor below. The store must therefore keep trying for longer than that.
        var release = Task.Delay(100).ContinueWith(_ => holder.Dispose(), TaskScheduler.Default);
        var store = new JsonFilePreferenceStore(_folder, log);
        // The holder has to be closed before the test ends, or its open handle could get in the
        // way when Dispose deletes the folder.
        await release;

        Assert.Equal(1047, store.GetInt("player-coins"));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void SavingThatFailsWarnsOnceKeepsTheValuesAndSavesThemWhenItWorksAgain()
    {
        var log = new RecordingLog();
        var store = new JsonFilePreferenceStore(_folder, log);
        store.SetInt("player-coins", 1);
        store.Save();

        using (var readOnly = new UnwritableFolder(_folder))
        {
            // These 29 saves and the one for the level below make 30 failures in a row, yet the
            // log may hold a single line.
            for (var coins = 2; coins <= 30; coins++)
            {
                store.SetInt("player-coins", coins);
                store.Save();
            }

            store.SetInt("current-level", 3);
            store.Save();
            Assert.Contains("could not be saved", Assert.Single(log.Lines).Message);
            // The disk still has the 1 from the last save that worked, while the store in memory
            // has 30. The reader gets its own log, to keep its messages out of the lines counted
            // here.
            Assert.Equal(1, new JsonFilePreferenceStore(_folder, new RecordingLog()).GetInt("player-coins"));
            Assert.Equal(30, store.GetInt("player-coins"));

            // Writing becomes possible again inside the using block, so the same store object sees
            // both the failures and the recovery.
            readOnly.Unlock();
            store.SetInt("current-level", 4);
            store.Save();
        }

        // Thirty failures and one recovery give two lines in this order: a warning at the first
        // failure and an information line once saving works again.
        Assert.Equal(
            [(RecordingLog.Level.Warning, "could not be saved"), (RecordingLog.Level.Info, "saved to")],
            log.Lines.Select(l => (l.Level, l.Message.Contains("could not be saved", StringComparison.Ordinal) ? "could not be saved" : "saved to")));
        var reopened = new JsonFilePreferenceStore(_folder, log);
        // The coins were last set while saving failed. Finding 30 on disk shows that the later
        // save wrote all the values, not just the level changed after the unlock.
        Assert.Equal((4, 30), (reopened.GetInt("current-level"), reopened.GetInt("player-coins")));
    }

    [Fact]
    public void LeftoversOfOtherWritesNeverStopSaving()
    {
        Directory.CreateDirectory(_folder);
        // A folder under the plain ".tmp" name would block a writer that used this fixed name for
        // its temporary file.
        Directory.CreateDirectory(FilePath + ".tmp");
        // The two names differ in the second argument, a process number: 1 is running on a Unix
        // system, while 999,999,999 is beyond what Linux hands out. The leftover of the first may
        // be removed; that of a live process may still be in use and must stay.
        var ofAnEndedRun = SmallFile.TempName(FilePath, 999_999_999, 7);
        var ofALiveProcess = SmallFile.TempName(FilePath, 1, 7);
        File.WriteAllText(ofAnEndedRun, "{\"player-coins\": 3");
        File.WriteAllText(ofALiveProcess, "");

        var store = new JsonFilePreferenceStore(_folder, new RecordingLog());
        store.SetInt("player-coins", 5);
        store.Save();

        Assert.False(File.Exists(ofAnEndedRun));
        Assert.True(File.Exists(ofALiveProcess));
        Assert.Equal(5, new JsonFilePreferenceStore(_folder, new RecordingLog()).GetInt("player-coins"));
    }

    [Fact]
    public void ALinkedFileIsWrittenThroughTheLinkAndStaysALink()
    {
        var elsewhere = Path.Combine(_folder, "elsewhere");
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(data);
        var target = Path.Combine(elsewhere, "progress.json");
        File.WriteAllText(target, "{\"player-coins\": 8}");
        var link = Path.Combine(data, JsonFilePreferenceStore.FileName);
        // A relative link target is resolved from the link's own folder, so this one leads from
        // data up to _folder and down into elsewhere.
        File.CreateSymbolicLink(link, Path.Combine("..", "elsewhere", "progress.json"));

        var store = new JsonFilePreferenceStore(data, new RecordingLog());
        Assert.Equal(8, store.GetInt("player-coins"));
        store.SetInt("player-coins", 9);
        store.Save();

        // The link must keep its relative text. Replacing the file by a rename at the link's path
        // would leave an ordinary file here and old coins in the target.
        Assert.Equal(Path.Combine("..", "elsewhere", "progress.json"), new FileInfo(link).LinkTarget);
        Assert.Equal(9, new JsonFilePreferenceStore(data, new RecordingLog()).GetInt("player-coins"));
        Assert.Contains("\"player-coins\": 9", File.ReadAllText(target));
        // Both folders must hold just what the test put there, so no temporary file may remain
        // beside the target or beside the link.
        Assert.Equal([target], Directory.GetFileSystemEntries(elsewhere));
        Assert.Equal([link], Directory.GetFileSystemEntries(data));
    }

    [Theory]
    [InlineData("{\"player-coins\": -5, \"current-level\": 2}", 2, 0, 1)]
    [InlineData("{\"player-coins\": -1, \"current-level\": -3}", 0, 0, 2)]
    [InlineData("{\"player-coins\": 2147483647, \"current-level\": 2147483647}", 2147483646, 2147483647, 1)]
    [InlineData("{\"player-coins\": 0, \"other\": -4}", 0, 0, 0)]
    public void StoredCountsOutOfRangeAreBroughtIntoItWithAWarningEach(string content, int level, int coins, int warnings)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        var log = new RecordingLog();

        var store = new JsonFilePreferenceStore(_folder, log, Counts);

        // In the first row coins of -5 become 0 and the level stays 2, with one warning. In the
        // second both values are lifted to 0, which costs two.
        Assert.Equal((level, coins), (store.GetInt("current-level"), store.GetInt("player-coins")));
        Assert.Equal(warnings, log.Warnings.Count());
        // A key without a range is left alone: the last row stores -4 for it and gets no warning.
        // The other rows lack the key and receive the default of -4, so one assertion fits all
        // rows.
        Assert.Equal(-4, store.GetInt("other", -4));
        Assert.Empty(Directory.GetFileSystemEntries(_folder, "*.unreadable-*"));

        // The range holds for SetInt too: -2 is stored as 0 and adds one warning to those from
        // loading.
        store.SetInt("player-coins", -2);
        store.Save();
        Assert.Equal(0, store.GetInt("player-coins"));
        Assert.Equal(warnings + 1, log.Warnings.Count());
        // Reopened without ranges, so the store cannot correct anything while reading: these
        // numbers are what the file holds, including a level that was corrected on loading.
        Assert.Equal((level, 0), (new JsonFilePreferenceStore(_folder, log).GetInt("current-level"), new JsonFilePreferenceStore(_folder, log).GetInt("player-coins")));
    }

    private static void Make(string entry, string path)
    {
        switch (entry)
        {
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "named pipe":
                NamedPipe.Make(path);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to a folder":
                // The target folder needs a name of its own beside the link, one that the search
                // for ".unreadable-" entries does not match.
                File.CreateSymbolicLink(path, Directory.CreateDirectory(path + "-folder").FullName);
                break;
            case "sparse 3 GB file":
                using (var sparse = File.Create(path))
                {
                    // Setting the length without writing gives a file of 3,221,225,472 bytes that
                    // takes up almost no space where the file system supports holes.
                    sparse.SetLength(3L << 30);
                }

                break;
            case "1 MiB and one byte":
                // The text before the spaces has 18 characters, so 18 + (MaxLength - 18) + 1 for
                // the brace is MaxLength + 1. The content is valid JSON, which leaves its length
                // as the one reason to refuse it.
                File.WriteAllText(path, "{\"player-coins\": 1" + new string(' ', SmallFile.MaxLength - 18) + "}");
                break;
            case "link loop":
                // A link may be created before its target exists. Each of the two leads to the
                // other, so following them never reaches a file and opening fails.
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
        }
    }

    /// <summary>The kind and size of the entry at a path, as the file system reports them ("fifo 0").</summary>
    private static string Describe(string path)
    {
        // Without its -L option stat reports on a link itself rather than on its target, so link
        // loops and links to devices can be described as well.
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%F %s", path]) { RedirectStandardOutput = true })!;
        // The output is read to its end before waiting for the exit; the other way round, a
        // process blocked on a full pipe would never finish.
        string description = stat.StandardOutput.ReadToEnd().Trim();
        stat.WaitForExit();
        Assert.Equal(0, stat.ExitCode);
        return description;
    }
}
