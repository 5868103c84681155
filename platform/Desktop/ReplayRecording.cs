using System.Globalization;
using TetherMaze.Autopilot;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Desktop;

/// <summary>
/// --headless --autoplay --record-replays DIR: the autopilot plays each maze once, each from a fresh game with that
/// maze stored and nothing kept on disk but the replays, and its winning run is written to DIR/maze-N.replay. A
/// fresh game per maze keeps each replay to its own maze's frames; the games before it are over (their scenes and
/// listeners gone) when the next begins.
/// </summary>
internal static class ReplayRecording
{
    public static int Run(string folder)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "tethermaze-recording-" + Guid.NewGuid().ToString("N"));
        var log = new ConsoleLog();
        try
        {
            Directory.CreateDirectory(folder);
            for (var maze = 0; maze < GameLevels.LEVELS.Count; maze++)
            {
                var preferences = new InMemoryPreferenceStore();
                preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, maze);
                using var recorder = new ReplayRecorder(scratch, GameVersion.Current, maze, 0, log);
                using (var runner = new HeadlessRunner(preferences, log: log))
                {
                    runner.Scene.Services.FrameInput = recorder;
                    runner.Scene.Services.Attempts = recorder;
                    runner.Run(1);
                }

                var best = ReplayRecorder.BestPath(scratch, maze);
                var target = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"maze-{maze + 1}.replay"));
                if (!File.Exists(best))
                {
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The autopilot did not win maze {maze + 1}; '{target}' was left as it was."));
                    return ExitCodes.Failure;
                }

                SmallFile.Replace(target, File.ReadAllBytes(best));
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
            if (Directory.Exists(scratch))
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
    }
}
