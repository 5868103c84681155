/*
 * Checks that level records survive a restart, and that unreadable files or failing saves cost
 * neither the game nor the player's data. Each test works in a fresh folder and stands in for a
 * restart by opening a second store on the same folder, so what it reads comes from disk and not
 * from the first store's memory. The numbered mazes and the level packs have a store and a file
 * each, and both follow the same rule for damage: the file is set aside and one warning is logged.
 */
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Records;

namespace TetherMaze.Tests.Replays;

public sealed class RecordStoreTests : IDisposable
{
    /// <summary>
    /// Only named here, not created: some tests start with no folder and so also show that a save
    /// makes it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tethermaze-records-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_folder, JsonFileRecordStore.FileName);

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void RecordsAreSavedAndReadBackAfterARestartApartFromThePreferences()
    {
        var store = new JsonFileRecordStore(_folder, new RecordingLog());
        // A time with a long fraction shows that the file keeps the full precision of a double.
        store.Set(0, new LevelRecord(Attempts: 3, Wins: 2, BestTime: 11.633333333333333, MostCoins: 5));
        store.Save();
        store.Set(8, new LevelRecord(Attempts: 1));
        // The second save must write the first record again along with the new one, as the reads
        // below expect both.
        store.Save();

        var log = new RecordingLog();
        var reopened = new JsonFileRecordStore(_folder, log);

        Assert.Equal(new LevelRecord(3, 2, 11.633333333333333, 5), reopened.Get(0));
        Assert.Equal(new LevelRecord(Attempts: 1), reopened.Get(8));
        // A level never set reads as None rather than failing.
        Assert.Equal(LevelRecord.None, reopened.Get(4));
        Assert.Empty(log.Warnings);
        Assert.False(File.Exists(Path.Combine(_folder, JsonFilePreferenceStore.FileName)));
        // Stores count levels from 0 but the file's keys count from 1, so level 8 is written as
        // "9".
        Assert.Contains("\"9\"", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// The first three are no JSON object at all. The others are well-formed but break a rule: keys
    /// are whole numbers from 1, counts are not negative, a best time is above zero, and an entry
    /// is not null.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"0\": {\"attempts\": 1}}")]
    [InlineData("{\"level\": {\"attempts\": 1}}")]
    [InlineData("{\"1\": {\"attempts\": -4}}")]
    [InlineData("{\"1\": {\"attempts\": 1, \"wins\": 1, \"bestTime\": 0}}")]
    [InlineData("{\"1\": null}")]
    public void ADamagedFileIsKeptAsideWithOneWarningAndRecordsStartAfresh(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, content);
        var log = new RecordingLog();

        var store = new JsonFileRecordStore(_folder, log);

        Assert.Equal(LevelRecord.None, store.Get(0));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("Records file", warning);
        var aside = Assert.Single(Directory.GetFiles(_folder, JsonFileRecordStore.FileName + ".unreadable-*"));
        // The set-aside copy holds the damaged text unchanged, so nothing the player had is lost.
        Assert.Equal(content, File.ReadAllText(aside));

        // Play goes on: the next record is saved and read back.
        store.Set(1, new LevelRecord(Attempts: 1));
        store.Save();
        Assert.Equal(new LevelRecord(Attempts: 1), new JsonFileRecordStore(_folder, new RecordingLog()).Get(1));
    }

    [Fact]
    public void PackLevelsKeepTheirRecordsInAFileOfTheirOwnAndTheMazesFileIsLeftAlone()
    {
        var mazes = new JsonFileRecordStore(_folder, new RecordingLog());
        mazes.Set(0, new LevelRecord(Attempts: 2));
        mazes.Save();
        // Taken before the pack store saves, to prove afterwards that the mazes' file has not
        // changed by a single character.
        var before = File.ReadAllText(FilePath);
        var packs = new JsonFilePackRecordStore(_folder, new RecordingLog());
        packs.Set("looking-glass/01-looking-glass", new LevelRecord(Attempts: 3, Wins: 1, BestTime: 20.5, MostCoins: 7));
        packs.Save();

        var log = new RecordingLog();
        var reopened = new JsonFilePackRecordStore(_folder, log);

        Assert.Equal(new LevelRecord(3, 1, 20.5, 7), reopened.Get("looking-glass/01-looking-glass"));
        Assert.Equal(LevelRecord.None, reopened.Get("looking-glass/02-left-hand-rule"));
        Assert.Empty(log.Warnings);
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal(new LevelRecord(Attempts: 2), new JsonFileRecordStore(_folder, new RecordingLog()).Get(0));
    }

    /// <summary>
    /// A pack key is exactly two non-empty names with one slash between: "1" has no slash,
    /// "pack/level/more" has one too many, and "/level" lacks the pack. Negative counts and null
    /// entries are refused as in the mazes' file.
    /// </summary>
    [Theory]
    [InlineData("{\"1\": {\"attempts\": 1}}")]
    [InlineData("{\"pack/level/more\": {\"attempts\": 1}}")]
    [InlineData("{\"/level\": {\"attempts\": 1}}")]
    [InlineData("{\"pack/level\": {\"wins\": -1}}")]
    [InlineData("{\"pack/level\": null}")]
    public void ADamagedPackRecordsFileIsKeptAsideWithOneWarning(string content)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, JsonFilePackRecordStore.FileName);
        File.WriteAllText(path, content);
        var log = new RecordingLog();

        var store = new JsonFilePackRecordStore(_folder, log);

        Assert.Equal(LevelRecord.None, store.Get("pack/level"));
        Assert.Contains("Pack records file", Assert.Single(log.Warnings));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(_folder, JsonFilePackRecordStore.FileName + ".unreadable-*"))));
    }

    [Fact]
    public void SavesThatFailWarnOnceAndKeepTheRecordsInMemory()
    {
        var log = new RecordingLog();
        var store = new JsonFileRecordStore(_folder, log);
        // A directory standing at the file's path makes every write to it fail, on any platform
        // and without changing permissions.
        Directory.CreateDirectory(FilePath);

        store.Set(0, new LevelRecord(Attempts: 1));
        store.Save();
        store.Set(0, new LevelRecord(Attempts: 2));
        store.Save();

        Assert.Equal(new LevelRecord(Attempts: 2), store.Get(0));
        // Two saves failed, yet only the first is reported, so a full disk would not flood the
        // log.
        Assert.Single(log.Warnings);
        // With the obstacle gone the same store must save again: an earlier failure does not
        // switch saving off.
        Directory.Delete(FilePath);
        store.Set(0, new LevelRecord(Attempts: 3));
        store.Save();
        Assert.Equal(new LevelRecord(Attempts: 3), new JsonFileRecordStore(_folder, new RecordingLog()).Get(0));
    }
}
