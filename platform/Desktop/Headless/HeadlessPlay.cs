using System.Globalization;
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Ghosts;
using TetherMaze.Desktop.Replays;
using TetherMaze.Desktop.Storage;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Records;

namespace TetherMaze.Desktop.Headless;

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
        int opened = GameFolder.Open(options.DataDirectory, options.LockWait, log, folder => OpenRun(folder, options), out var heldFolder, out var run);
        if (opened != ExitCodes.Ok)
        {
            return opened;
        }

        using (heldFolder)
        using (run.Recorder)
        using (run.Runner)
        {
            var (runner, recorder, services) = run;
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
            var preferences = (JsonFilePreferenceStore)services.Preferences;
            var records = (JsonFileRecordStore)services.Records();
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

    /// <summary>The run in the locked folder: the player's own stores, the autopilot's runner and the replays it records.</summary>
    private static (HeadlessRunner Runner, ReplayRecorder Recorder, SceneServices Services) OpenRun(GameFolder folder, LaunchOptions options)
    {
        // The scene's own clock, started at the real time, also stamps the analytics lines: they then tell when the
        // run was and how far into it each report came, in game time.
        var services = GameFolder.OwnServices(folder.Path, folder.Log);
        var runner = new HeadlessRunner(services)
        {
            FrameTime = options.FrameTime ?? LaunchOptions.FixedFrameTime,
        };
        return (runner, GameReplays.Attach(runner.Scene, folder.Path, folder.Log), services);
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
