using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;

namespace TetherMaze.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tethermaze-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void ValuesAreWrittenThroughAndReadBackByANewStore()
    {
        var log = new RecordingLog();
        var store = new JsonFilePreferenceStore(_folder, log);
        Assert.Equal(0, store.GetInt("player-coins"));
        Assert.Equal(7, store.GetInt("missing", 7));

        store.SetInt("player-coins", 13);
        store.SetInt("current-level", 9);

        var reopened = new JsonFilePreferenceStore(_folder, log);
        Assert.Equal(13, reopened.GetInt("player-coins"));
        Assert.Equal(9, reopened.GetInt("current-level"));
        Assert.Empty(log.Warnings);
        Assert.Equal([JsonFilePreferenceStore.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"player-coins\": \"twelve\"}")]
    [InlineData("null")]
    [InlineData("")]
    public void AnUnreadableFileIsKeptAsideAndDefaultsAreUsed(string content)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, JsonFilePreferenceStore.FileName), content);
        var log = new RecordingLog();

        var store = new JsonFilePreferenceStore(_folder, log);

        Assert.Equal(0, store.GetInt("player-coins"));
        Assert.Single(log.Warnings);
        var kept = Directory.GetFiles(_folder, JsonFilePreferenceStore.FileName + ".unreadable-*");
        Assert.Single(kept);
        Assert.Equal(content, File.ReadAllText(kept[0]));

        // The game goes on storing into a fresh file.
        store.SetInt("player-coins", 1);
        Assert.Equal(1, new JsonFilePreferenceStore(_folder, log).GetInt("player-coins"));
    }

    [Fact]
    public void AMissingFolderIsCreated()
    {
        var nested = Path.Combine(_folder, "deeper", "still");

        var store = new JsonFilePreferenceStore(nested, new RecordingLog());
        store.SetInt("current-level", 1);

        Assert.True(File.Exists(Path.Combine(nested, JsonFilePreferenceStore.FileName)));
    }

    [Fact]
    public void TheDataFolderOverrideWins()
    {
        Assert.Equal(Path.GetFullPath(_folder), DataFolder.Resolve(_folder));
        Assert.EndsWith(DataFolder.AppFolderName, DataFolder.Resolve(null));
    }
}
