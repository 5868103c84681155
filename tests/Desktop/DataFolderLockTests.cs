using TetherMaze.Desktop;
using TetherMaze.Engine.Platform;
using TetherMaze.Tests.Engine;

namespace TetherMaze.Tests.Desktop;

public sealed class DataFolderLockTests : IDisposable
{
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

        using var readOnly = new UnwritableFolder(_folder);
        using var taken = DataFolderLock.Take(_folder, TimeSpan.Zero, new RecordingLog());

        Assert.NotNull(taken);
    }
}
