using System.Globalization;
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Ghosts;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Desktop;

/// <summary>
/// --headless --autoplay: the autopilot plays without a window, in drawn frames of a fixed length (--frame-time)
/// as fast as the machine goes, with the real preferences and analytics files; one line per level, and the JSON
/// report when asked.
/// </summary>
internal static class HeadlessPlay
{
    public const int DefaultLevels = 9;

    public static int Run(LaunchOptions options)
    {
        if (options.ReportPath is { } reportPath && ReportProblem(reportPath) is { } unwritable)
        {
            Console.Error.WriteLine(unwritable);
            return ExitCodes.Usage;
        }

        var log = new ConsoleLog();
        DataFolderLock? folderLock = null;
        HeadlessRunner runner;
        ReplayRecorder recorder;
        JsonFilePreferenceStore preferences;
        JsonFileRecordStore records;
        try
        {
            var folder = DataFolder.Resolve(options.DataDirectory);
            folderLock = DataFolderLock.Take(folder, options.LockWait, log);
            if (folderLock is null)
            {
                Console.Error.WriteLine(DataFolderLock.InUseMessage(folder));
                return ExitCodes.DataFolderInUse;
            }

            preferences = new JsonFilePreferenceStore(folder, log, StoredCounts.RANGES);

            // The scene's own clock, started at the real time: the analytics lines then tell when the run was and
            // how far into it each report came, in game time.
            var clock = new SimulatedClock(DateTime.Now);
            var reports = new AnalyticsFile(folder, clock, log);
            records = new JsonFileRecordStore(folder, log);
            runner = new HeadlessRunner(preferences, analytics: new RecordingAnalytics(reports.Append), log: log, clock: clock, records: records)
            {
                FrameTime = options.FrameTime ?? LaunchOptions.FixedFrameTime,
            };
            recorder = GameReplays.Attach(runner.Scene, folder, log);
        }
        catch (DataFolderLock.RefusedException refused)
        {
            Console.Error.WriteLine(refused.Message);
            return ExitCodes.DataFolderInUse;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            folderLock?.Dispose();
            Console.Error.WriteLine($"Cannot use the data folder: {failure.Message}");
            return ExitCodes.Failure;
        }

        using (folderLock)
        using (recorder)
        using (runner)
        {
            runner.AttemptEnded += result => Console.WriteLine(result.Describe());

            // Its wins set bests as the window's do, so they keep their ghosts beside the best replays too.
            using var ghosts = new GhostRecorder(runner.Scene, recorder.Folder, GameVersion.Current, log);
            runner.GameFrameRan += ghosts.AfterGameFrame;
            using var bench = options.Bench ? new FrameBench(runner.Scene) : null;
            if (bench is not null)
            {
                runner.FrameStarting += bench.BeginSimulation;
                runner.FrameSimulated += bench.EndSimulation;
            }

            int asked = options.Levels ?? DefaultLevels;
            var report = runner.Run(asked);
            int won = report.Levels.Count(l => l.Result == LevelOutcome.Won);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{won} won, {report.Levels.Count - won} not; {report.FramesSimulated} frames, {report.CoinTotal} coins in all"));
            if (bench is not null)
            {
                Console.WriteLine(bench.Line());
            }

            if (options.ReportPath is { } path)
            {
                try
                {
                    report.WriteTo(path);
                }
                catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Console.Error.WriteLine($"Cannot write the report '{path}': {failure.Message}");
                    return ExitCodes.Failure;
                }
            }

            // A run whose progress is only in memory is lost when it ends: a script must not take it for a success.
            if (preferences.IsUnsaved || records.IsUnsaved)
            {
                var unsaved = preferences.IsUnsaved ? preferences.FilePath : records.FilePath;
                Console.Error.WriteLine($"The progress of this run could not be stored in '{unsaved}'; it is lost.");
                return ExitCodes.Failure;
            }

            if (won < asked)
            {
                Console.Error.WriteLine($"The autopilot stopped after winning {won} of {asked} levels.");
                return ExitCodes.Failure;
            }

            return ExitCodes.Ok;
        }
    }

    /// <summary>
    /// Why the report could not be written where asked, found before the run rather than after it; null when it can.
    /// The folder is made as the report would make it; the file is opened for writing and left as it was.
    /// </summary>
    private static string? ReportProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                return $"Cannot write the report '{path}': it is a folder.";
            }

            if (Path.GetDirectoryName(full) is { } folder)
            {
                Directory.CreateDirectory(folder);
            }

            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }

            return null;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"Cannot write the report '{path}': {failure.Message}";
        }
    }
}
