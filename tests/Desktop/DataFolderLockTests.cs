/*
 * Exercises DataFolderLock.Take on a real folder in the temporary directory and pins down its
 * three outcomes. A non-null result lets the game start, null means another holder kept the folder
 * for the whole wait, and a RefusedException means the entry at the lock file's name cannot be
 * locked. Each test first puts the folder in some state, then calls Take with a RecordingLog and
 * checks the result, the log or what is left on disk. Holders are disposed to let go, so a later
 * Take on the same folder shows whether the lock is really held.
 */
using System.Net.Sockets;
using TetherMaze.Desktop;
using TetherMaze.Engine.Platform;
using TetherMaze.Tests.Engine;

namespace TetherMaze.Tests.Desktop;

public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has a folder of its own. Only the
    /// path is made here; tests that need the folder beforehand create it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tethermaze-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task AHeldFolderIsRefusedOrWaitedForUntilItIsLetGo()
    {
        var first = DataFolderLock.Take(_folder, TimeSpan.Zero, new RecordingLog());
        Assert.NotNull(first);
        Assert.Null(DataFolderLock.Take(_folder, TimeSpan.Zero, new RecordingLog()));
        Assert.Null(DataFolderLock.Take(_folder, TimeSpan.FromMilliseconds(250), new RecordingLog()));

        // Take blocks this thread while it waits, so the release has to come from a pool thread.
        // It comes after about 200 ms, far inside the one-minute limit; awaiting the task then
        // surfaces any failure in Dispose.
        var letGo = Task.Delay(200).ContinueWith(_ => first.Dispose(), TaskScheduler.Default);
        using var second = DataFolderLock.Take(_folder, TimeSpan.FromMinutes(1), new RecordingLog());
        await letGo;

        Assert.NotNull(second);
        Assert.Null(DataFolderLock.Take(_folder, TimeSpan.Zero, new RecordingLog()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFolderThatCannotBeWrittenRunsWithoutALock(bool lockFileThere)
    {
        Directory.CreateDirectory(_folder);
        if (lockFileThere)
        {
            File.WriteAllText(Path.Combine(_folder, DataFolderLock.FileName), "");
        }

        // Declared before the lock, so it is disposed after it, and before the class's Dispose
        // deletes the folder.
        using var readOnly = new UnwritableFolder(_folder);
        using var taken = DataFolderLock.Take(_folder, TimeSpan.Zero, new RecordingLog());

        Assert.NotNull(taken);
    }

    /// <summary>Entries in the lock file's place that cannot be locked: the start is refused, naming the file.</summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("socket")]
    public void ALockFileThatCannotBeLockedRefusesTheStart(string entry)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, DataFolderLock.FileName);
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        if (entry == "folder")
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            // Binding is what creates the socket's entry at the path.
            socket.Bind(new UnixDomainSocketEndPoint(path));
        }

        var refused = Assert.Throws<DataFolderLock.RefusedException>(() => DataFolderLock.Take(_folder, TimeSpan.Zero, new RecordingLog()));

        Assert.Contains($"The lock file '{path}' cannot be taken", refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
    }

    /// <summary>
    /// A link at the lock file's name is never followed: moved aside with one warning, the link's target left as it
    /// was, and the lock taken on a file of the game's own, which a second game then finds held.
    /// </summary>
    [Theory]
    [InlineData("link to a file of the player's")]
    [InlineData("dangling link")]
    [InlineData("link loop")]
    public void ALinkAtTheLockFilesNameIsMovedAsideAndTheLockTaken(string entry)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, DataFolderLock.FileName);
        var players = Path.Combine(_folder, "V");
        File.WriteAllText(players, "precious\n");
        switch (entry)
        {
            case "link to a file of the player's":
                File.CreateSymbolicLink(path, players);
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, Path.Combine(_folder, "nowhere"));
                break;
            default:
                // Two links that point at each other, so following either never reaches a file.
                File.CreateSymbolicLink(path, path + ".other");
                File.CreateSymbolicLink(path + ".other", path);
                break;
        }

        var log = new RecordingLog();
        using var taken = DataFolderLock.Take(_folder, TimeSpan.Zero, log);

        Assert.NotNull(taken);
        Assert.Contains("is a link, which the game never writes through", Assert.Single(log.Warnings));
        // LinkTarget describes the entry itself without following it: null here shows a plain
        // file, non-null below shows that the link itself was moved.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.NotNull(new FileInfo(Assert.Single(Directory.GetFileSystemEntries(_folder, DataFolderLock.FileName + ".unreadable-*"))).LinkTarget);
        Assert.Equal("precious\n", File.ReadAllText(players));
        // Opening through the dangling link for creation would have made this file.
        Assert.False(File.Exists(Path.Combine(_folder, "nowhere")));
        Assert.Null(DataFolderLock.Take(_folder, TimeSpan.Zero, new RecordingLog()));
    }
}
