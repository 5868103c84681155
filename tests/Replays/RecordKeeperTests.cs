/*
 * Runs the autopilot through maze 1 twice, first into a trap and then to a win, and compares three
 * accounts of those attempts: the runner's results, the stored record and the replay files. The
 * recorder is plugged into the scene's services before the run and must be disposed before its
 * files are read. Each replay is then played back and has to end in the outcome it holds.
 */
using TetherMaze.Autopilot;
using TetherMaze.Engine.Replays;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models.Enums;
using TetherMaze.Scripts.Records;
using TetherMaze.Tests.Autopilot;

namespace TetherMaze.Tests.Replays;

/// <summary>The records a lost and a won attempt leave, and the replays of both.</summary>
public sealed class RecordKeeperTests
{
    [Fact]
    public void ALossCountsAnAttemptOnlyAndTheWinAfterItSetsTheTimeAndCoinsItsReplayPlaysBackTo()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tethermaze-records-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            LevelRecord record;
            var results = new List<LevelResult>();
            using (var run = new AutopilotRun())
            using (var recorder = ReplayNames.Recorder(folder, run.Log))
            {
                // One recorder takes both roles: it sees each frame's input and is told when
                // attempts start and end, so both must be set before the run begins.
                run.Runner.Scene.Services.FrameInput = recorder;
                run.Runner.Scene.Services.Attempts = recorder;
                var level = GameLevels.LEVELS[0];
                var grid = new LevelGrid(level);
                var traps = grid.Cells(BlockType.TRAP_PIKE).Concat(grid.Cells(BlockType.TRAP_HOLE)).ToList();
                // The target is the last cell of a path planned from the start to the traps, which
                // sends the player into one and makes the first attempt a loss.
                run.Runner.Player.TargetOverride = new PathPlanner(grid).Plan(level.startPosition, traps)[^1];

                results.AddRange(run.Runner.Run(1).Levels);
                // Read while the run is still alive, as its scene goes with the using block.
                record = run.Runner.Scene.Services.Records().Get(0);
            }

            Assert.Equal([LevelOutcome.Lost, LevelOutcome.Won], results.Select(r => r.Result));
            Assert.Equal((2, 1), (record.Attempts, record.Wins));
            // Compared with the second result alone: the loss adds to Attempts but leaves no coins
            // or time.
            Assert.Equal(results[1].Coins, record.MostCoins);

            // The runner times from the screen's change, the record from the chain being ready: a few frames apart.
            Assert.InRange(results[1].Seconds - record.BestTime!.Value, 0d, 0.5d);

            // Sorting by name puts the lost attempt's file before the won one, which the next
            // assertion relies on.
            var replays = Directory.GetFiles(folder, "maze-1-2*.replay").Order(StringComparer.Ordinal).Select(path => ReplayFile.Read(path)).ToList();
            Assert.Equal([false, true], replays.Select(r => r.Outcome!.Value.Won));
            Assert.Equal(record.BestTime, replays[1].Outcome!.Value.Seconds);
            Assert.Equal(record.MostCoins, replays[1].Outcome!.Value.Coins);
            foreach (var replay in replays)
            {
                using var playback = new ReplayRunner(replay).Run();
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
