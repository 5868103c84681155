using TetherMaze.Desktop.Settings;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Helpers;

using TetherMaze.Scripts.Records;

namespace TetherMaze.Desktop.Storage;

/// <summary>
/// The data folder a game runs on, held by its lock for as long as this lives, and the player's own stores in it.
/// The window and the headless run open it the same way and report its failures the same way.
/// </summary>
internal sealed class GameFolder : IDisposable
{
    private readonly DataFolderLock _lock;

    private GameFolder(string path, DataFolderLock folderLock, ILog log)
    {
        Path = path;
        _lock = folderLock;
        Log = log;
    }

    public string Path { get; }

    public ILog Log { get; }

    /// <summary>
    /// Resolves and locks the folder (waiting up to <paramref name="lockWait"/> for another game to let go), then
    /// opens in it what <paramref name="open"/> makes. Returns the exit code: <see cref="ExitCodes.Ok"/> with both
    /// set, else the code after one line on standard error saying why, with nothing left open.
    /// </summary>
    public static int Open<T>(string? directory, TimeSpan lockWait, ILog log, Func<GameFolder, T> open, out GameFolder? folder, out T opened)
    {
        folder = null;
        opened = default!;
        DataFolderLock? folderLock = null;
        try
        {
            var path = DataFolder.Resolve(directory);
            folderLock = DataFolderLock.Take(path, lockWait, log);
            if (folderLock is null)
            {
                Console.Error.WriteLine(DataFolderLock.InUseMessage(path));
                return ExitCodes.DataFolderInUse;
            }

            var held = new GameFolder(path, folderLock, log);
            opened = open(held);
            folder = held;
            return ExitCodes.Ok;
        }
        catch (DataFolderLock.RefusedException refused)
        {
            Console.Error.WriteLine(refused.Message);
            return ExitCodes.DataFolderInUse;
        }
        catch (Exception failure) when (IsFolderFailure(failure))
        {
            folderLock?.Dispose();
            Console.Error.WriteLine($"Cannot use the data folder: {failure.Message}");
            return ExitCodes.Failure;
        }
    }

    /// <summary>What the data folder's own stores throw when it cannot be used.</summary>
    public static bool IsFolderFailure(Exception failure) =>
        failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>
    /// The player's own game in <paramref name="folder"/>: preferences, records and the analytics file. The analytics
    /// lines are stamped by <paramref name="analyticsClock"/>, or, when none is given, by the date the game's own time
    /// has reached from the real time it started at, so a headless run stamps the same spans at any speed.
    /// </summary>
    /// <exception cref="IOException">The data folder cannot be used (and the other failures of its stores).</exception>
    public static SceneServices OwnServices(string folder, ILog log, IClock? analyticsClock = null)
    {
        var clock = new GameTimeClock(DateTime.Now);
        var preferences = new JsonFilePreferenceStore(folder, log, StoredCounts.RANGES);
        var reports = new AnalyticsFile(folder, analyticsClock ?? clock, log);
        var records = new JsonFileRecordStore(folder, log);
        var packRecords = new JsonFilePackRecordStore(folder, log);
        var saves = new StoreWriter();
        saves.Add(preferences);
        saves.Add(records);
        saves.Add(reports);
        saves.Add(packRecords);
        return new SceneServices { Preferences = preferences, Clock = clock, Log = log, Analytics = new RecordingAnalytics(reports.Report), Saves = saves }
            .Add<IRecordStore>(records)
            .Add<IPackRecordStore>(packRecords);
    }

    /// <summary>The window's settings beside the preferences.</summary>
    public SettingsFile Settings() => new(Path, Log);

    public void Dispose() => _lock.Dispose();
}
