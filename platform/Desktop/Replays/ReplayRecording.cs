using System.Globalization;
using TetherMaze.Autopilot;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Desktop.Replays;

/// <summary>
/// --headless --autoplay --record-replays DIR: the autopilot plays each maze once, each from a fresh game with that
/// maze stored and nothing kept on disk but the replays, and its winning attempt is written to DIR/maze-N.replay.
/// </summary>
internal static class ReplayRecording
{
    // The scratch folder's name carries the process's id, so that a later run can tell one left by a killed run.
    private const string ScratchPrefix = "tethermaze-recording-";

    public static int Run(string folder)
    {
        DeleteScratchOfEndedRuns();
        var scratch = Path.Combine(Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"{ScratchPrefix}{Environment.ProcessId}-{Guid.NewGuid():N}"));
        var log = new ConsoleLog();
        try
        {
            Directory.CreateDirectory(folder);
            for (var maze = 0; maze < GameLevels.LEVELS.Count; maze++)
            {
                var preferences = new InMemoryPreferenceStore();
                preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, maze);
                using var recorder = ReplayNames.Recorder(scratch, log);
                using (var runner = new HeadlessRunner(preferences, log: log))
                {
                    runner.Scene.Services.FrameInput = recorder;
                    runner.Scene.Services.Attempts = recorder;
                    runner.Run(1);
                }

                var best = ReplayNames.BestPath(scratch, maze);
                var target = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{ReplayNames.Group(maze)}.replay"));
                if (!File.Exists(best))
                {
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The autopilot did not win maze {maze + 1}; '{target}' was left as it was."));
                    return ExitCodes.Failure;
                }

                var won = SmallFile.Read(best, ReplayFile.MaxLength, followLinks: false).Bytes ?? throw new IOException($"the replay '{best}' cannot be read back");
                SmallFile.ReplaceOwn(target, won, log, "Replay");
                Console.WriteLine($"{target}: {ReplayFile.Read(target).Outcome}");
            }

            return ExitCodes.Ok;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot write the replays to '{folder}': {failure.Message}");
            return ExitCodes.Failure;
        }
        finally
        {
            DeleteQuietly(scratch);
        }
    }

    /// <summary>Scratch folders of runs that were killed before they could delete their own.</summary>
    private static void DeleteScratchOfEndedRuns()
    {
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), ScratchPrefix + "*"))
            {
                var owner = Path.GetFileName(folder)[ScratchPrefix.Length..].Split('-')[0];
                if (new DirectoryInfo(folder).LinkTarget is null
                    && int.TryParse(owner, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && !LiveProcess.IsRunning(id))
                {
                    DeleteQuietly(folder);
                }
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Another run's leftovers are no reason to stop this one.
        }
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Left for the next run to clear.
        }
    }
}
