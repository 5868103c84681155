using System.Globalization;
using TetherMaze.Autopilot;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Desktop;

/// <summary>
/// --headless --autoplay: the autopilot plays without a window, in fixed frames as fast as the machine goes, with
/// the real preferences and analytics files; one line per level, and the JSON report when asked.
/// </summary>
internal static class HeadlessPlay
{
    public const int DefaultLevels = 9;

    public static int Run(LaunchOptions options)
    {
        var log = new ConsoleLog();
        DataFolderLock? folderLock = null;
        HeadlessRunner runner;
        try
        {
            var folder = DataFolder.Resolve(options.DataDirectory);
            folderLock = DataFolderLock.Take(folder, options.LockWait);
            if (folderLock is null)
            {
                Console.Error.WriteLine(DataFolderLock.InUseMessage(folder));
                return ExitCodes.DataFolderInUse;
            }

            var preferences = new JsonFilePreferenceStore(folder, log, StoredCounts.RANGES);

            // The scene's own clock, started at the real time: the analytics lines then tell when the run was and
            // how far into it each report came, in game time.
            var clock = new SimulatedClock(DateTime.Now);
            var reports = new AnalyticsFile(folder, clock, log);
            runner = new HeadlessRunner(preferences, analytics: new RecordingAnalytics(reports.Append), log: log, clock: clock)
            {
                FrameTime = options.FrameTime ?? LaunchOptions.FixedFrameTime,
            };
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            folderLock?.Dispose();
            Console.Error.WriteLine($"Cannot use the data folder: {failure.Message}");
            return ExitCodes.Failure;
        }

        using (folderLock)
        using (runner)
        {
            runner.AttemptEnded += result => Console.WriteLine(result.Describe());
            int asked = options.Levels ?? DefaultLevels;
            var report = runner.Run(asked);
            int won = report.Levels.Count(l => l.Result == LevelOutcome.Won);
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{won} won, {report.Levels.Count - won} not; {report.FramesSimulated} frames, {report.CoinTotal} coins in all"));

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

            if (won < asked)
            {
                Console.Error.WriteLine($"The autopilot stopped after winning {won} of {asked} levels.");
                return ExitCodes.Failure;
            }

            return ExitCodes.Ok;
        }
    }
}
