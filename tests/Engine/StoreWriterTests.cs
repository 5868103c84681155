/*
 * Checks how StoreWriter moves changes from stores to disk outside the frame. One test uses the
 * two real JSON stores and follows their changes through WriteChanges, Flush and Dispose. The
 * other uses SlowStore, whose Write blocks until the test sets Release, to show that a frame can
 * go on during a write and that waiting content is replaced by newer content. Two events order the
 * threads: Writing tells the test that a write has begun, Release lets it finish.
 */
using System.Text;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Records;

namespace TetherMaze.Tests.Engine;

public sealed class StoreWriterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tethermaze-writer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// Opens a new store on each call, so the answer comes from the file and not from the values
    /// the tested store holds in memory.
    /// </summary>
    private int CoinsOnDisk() => new JsonFilePreferenceStore(_folder, new RecordingLog()).GetInt("player-coins");

    [Fact]
    public void ChangesGoToTheFilesAfterTheFrameAndAllOfThemAtQuit()
    {
        var log = new RecordingLog();
        var preferences = new JsonFilePreferenceStore(_folder, log);
        var records = new JsonFileRecordStore(_folder, log);
        var saves = new StoreWriter();
        saves.Add(preferences);
        saves.Add(records);

        // Inside the frame a change only marks its store.
        preferences.SetInt("player-coins", 1);
        records.Set(0, new LevelRecord(Attempts: 1));
        Assert.Empty(Directory.GetFiles(_folder));

        saves.WriteChanges();
        // The write may still be under way when WriteChanges returns; Flush waits for it, so the
        // files can be read next.
        saves.Flush();
        Assert.Equal(1, CoinsOnDisk());
        Assert.Equal(1, new JsonFileRecordStore(_folder, log).Get(0).Attempts);

        preferences.SetInt("player-coins", 3);
        // No WriteChanges comes before this: disposing the writer must itself collect and write
        // what changed since the last frame.
        saves.Dispose();
        Assert.Equal(3, CoinsOnDisk());
        Assert.Empty(log.Warnings);
        // GetFiles promises no order, hence the ordinal sort before comparing.
        Assert.Equal([JsonFilePreferenceStore.FileName, JsonFileRecordStore.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AFrameNeverWaitsForASlowWriteAndOnlyTheNewestContentFollowsIt()
    {
        using var store = new SlowStore();
        var saves = new StoreWriter();
        saves.Add(store);

        store.Change("1");
        saves.WriteChanges();
        // The test must wait until "1" is being written. Otherwise "2" could replace it before it
        // began, and the expected lists would not hold.
        Assert.True(store.Writing.Wait(TimeSpan.FromSeconds(10)), "the first write never began");

        // The disk hangs on the first write; the frames go on, and their changes replace one another.
        store.Change("2");
        saves.WriteChanges();
        store.Change("3");
        saves.WriteChanges();
        // Reaching this line shows that neither WriteChanges call waited for the blocked write.
        // Begun still has one entry, so the later content is queued, not written alongside.
        Assert.Equal(["1"], store.Begun);

        store.Release.Set();
        saves.Flush();

        // "2" was replaced by "3" while "1" held up the writer, so it never reaches the store.
        Assert.Equal(["1", "3"], store.Written);
        saves.Dispose();
    }

    /// <summary>A store whose disk takes as long as the test wants to write.</summary>
    private sealed class SlowStore : IWrittenBehindStore, IDisposable
    {
        /// <summary>
        /// Filled by the writing thread while the test reads it, so both sides lock it. _written
        /// has no lock and is read after Flush, when the writes are done.
        /// </summary>
        private readonly List<string> _begun = [];
        private readonly List<string> _written = [];
        private string? _changed;

        public ManualResetEventSlim Writing { get; } = new();

        /// <summary>
        /// A manual-reset event stays set, so one Set lets the write of "3" pass as well as that of
        /// "1".
        /// </summary>
        public ManualResetEventSlim Release { get; } = new();

        public IReadOnlyList<string> Begun
        {
            get
            {
                lock (_begun)
                {
                    return [.. _begun];
                }
            }
        }

        public IReadOnlyList<string> Written => _written;

        public void Change(string content) => _changed = content;

        public byte[]? TakeChanges()
        {
            // Content is handed over once: the field is cleared, and null tells the caller that
            // nothing has changed since.
            var content = _changed;
            _changed = null;
            return content is null ? null : Encoding.UTF8.GetBytes(content);
        }

        public void Write(byte[] content)
        {
            lock (_begun)
            {
                // Recorded before Writing is set, so a test woken by the event finds the entry in
                // Begun.
                _begun.Add(Encoding.UTF8.GetString(content));
            }

            Writing.Set();
            Release.Wait();
            _written.Add(Encoding.UTF8.GetString(content));
        }

        public void Dispose()
        {
            Writing.Dispose();
            Release.Dispose();
        }
    }
}
