using TetherMaze.Autopilot;
using TetherMaze.Engine.Replays;
using TetherMaze.Scripts;
using TetherMaze.Tests.Autopilot;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Replays;

/// <summary>Attempts recorded while the autopilot plays, played back in a fresh game.</summary>
public sealed class ReplayPlaybackTests(ITestOutputHelper output)
{
    [Fact]
    public void AttemptsRecordedInALongRunPlayBackToTheSameOutcomeInAFreshGame()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tethermaze-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new AutopilotRun())
            using (var recorder = new ReplayRecorder(folder, GameVersion.Current, 0, 0, run.Log))
            {
                run.Runner.Scene.Services.FrameInput = recorder;
                run.Runner.Scene.Services.Attempts = recorder;
                run.Runner.Run(3);
            }

            var replays = Directory.GetFiles(folder, "maze-*-2*.replay").Order(StringComparer.Ordinal).ToList();
            Assert.True(replays.Count >= 3, $"{replays.Count} replays");
            foreach (var path in replays)
            {
                var replay = ReplayFile.Read(path);
                using var scope = new RunScope();
                using var playback = new ReplayRunner(replay).Run();
                output.WriteLine($"{Path.GetFileName(path)}: {replay.Frames.Count} frames, {new FileInfo(path).Length} bytes, recorded {replay.Outcome}, played {playback.Outcome}");
                Assert.Equal((replay.Header.Maze, replay.Header.Level), playback.AttemptStarted);
                Assert.Equal(replay.Outcome, playback.Outcome);
            }
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
