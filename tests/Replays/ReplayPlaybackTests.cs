using TetherMaze.Autopilot;
using TetherMaze.Engine.Replays;
using TetherMaze.Scripts;
using TetherMaze.Tests.Autopilot;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Replays;

/// <summary>Attempts recorded while the autopilot plays, played back in a fresh game.</summary>
[LongRunning]
public sealed class ReplayPlaybackTests(ITestOutputHelper output)
{
    /// <summary>How long the fresh game shows its title before the attempt: one frame, the default, and about two seconds.</summary>
    public static TheoryData<int> TitleFrames => new() { 1, ReplayRunner.DefaultTitleFrames, 97 };

    [Theory]
    [MemberData(nameof(TitleFrames))]
    public void EachAttemptOfALongRunHoldsOnlyItsOwnFramesAndPlaysBackAloneAsRecorded(int titleFrames)
    {
        InFreshFolder(folder =>
        {
            using (var run = new AutopilotRun())
            using (var recorder = ReplayNames.Recorder(folder, run.Log))
            {
                run.Runner.Scene.Services.FrameInput = recorder;
                run.Runner.Scene.Services.Attempts = recorder;
                run.Runner.Run(3);
            }

            // Maze 3 is won after mazes 1 and 2, and its replay is played in a game that never saw them; the next
            // level's attempt, begun by the last win's tap, is cut off where the run stopped.
            var replays = Directory.GetFiles(folder, "maze-*-2*.replay").Order(StringComparer.Ordinal).ToList();
            Assert.Equal(["maze-1-", "maze-2-", "maze-3-"], replays.Take(3).Select(p => Path.GetFileName(p)[..7]));
            Assert.All(replays.Take(3), p => Assert.True(ReplayFile.Read(p).Outcome is { Won: true }, p));
            foreach (var path in replays)
            {
                var replay = ReplayFile.Read(path);
                using var playback = new ReplayRunner(replay, titleFrames: titleFrames).Run();
                output.WriteLine($"{Path.GetFileName(path)}: {replay.Frames.Count} frames, {new FileInfo(path).Length} bytes, recorded {replay.Outcome}, played {playback.Outcome}");
                Assert.Equal((replay.Header.Maze, replay.Header.Level), playback.AttemptStarted);
                Assert.Equal(replay.Outcome, playback.Outcome);

                // Begun in its first frame and ended in its last: nothing of the run before it is in the file.
                Assert.Equal(replay.Frames.Count, playback.FramesPlayed);
                Assert.Empty(playback.Scene.Errors);
            }
        });
    }

    [Fact]
    public void APracticeChosenFromTheTitlePlaysBackAsPracticeToTheSameOutcome()
    {
        InFreshFolder(folder =>
        {
            using (var run = new AutopilotRun(storedLevel: 4))
            using (var recorder = ReplayNames.Recorder(folder, run.Log))
            {
                run.Runner.Scene.Services.FrameInput = recorder;
                run.Runner.Scene.Services.Attempts = recorder;

                // Maze 3 chosen in the level select on the title, in the game's first frame, which the autopilot's
                // press on the title also reaches: the choice comes first.
                bool chosen = false;
                run.Runner.FrameStarting += () =>
                {
                    if (!chosen)
                    {
                        chosen = true;
                        run.Runner.Scene.Input.Issue(GameCommands.Practise(3));
                    }
                };
                var report = run.Runner.Run(1);
                Assert.Equal((3, LevelOutcome.Won), (report.Levels[0].Config + 1, report.Levels[0].Result));
                Assert.Equal(4, run.Runner.Scene.Services.Preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0));
            }

            var replay = ReplayFile.Read(Assert.Single(Directory.GetFiles(folder, "maze-3-2*.replay")));
            Assert.Equal((2, 5), (replay.Header.Maze, replay.Header.Level));
            Assert.True(replay.Outcome is { Won: true }, $"recorded {replay.Outcome}");
            AssertPlaysBackAsRecorded(replay);
        });
    }

    /// <summary>
    /// How the player steers as the restart is asked for: the stick or the arrow keys held; or the keys, with a drag of
    /// the stick held over the restart and let go in the next frame. The playback starts the level from the title,
    /// where the frame of the start reaches the in-game screen after it is shown.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ALevelRestartedFromThePauseMenuPlaysBackToTheSameOutcome(bool keysOnly, bool dragOverTheRestart)
    {
        InFreshFolder(folder =>
        {
            using (var run = new AutopilotRun())
            using (var recorder = ReplayNames.Recorder(folder, run.Log))
            {
                run.Runner.Scene.Services.FrameInput = recorder;
                run.Runner.Scene.Services.Attempts = recorder;
                run.Runner.Player.KeysOnly = keysOnly;

                // Two seconds into the first level the level is asked for again, as the pause menu's Restart does.
                int inPlay = 0;
                run.Runner.FrameStarting += () =>
                {
                    if (ScreenView.Shown(run.Runner.Scene) != GameScreen.InGame)
                    {
                        return;
                    }

                    var input = run.Runner.Scene.Input;
                    switch (++inPlay)
                    {
                        case 119 when dragOverTheRestart:
                            input.SetPointer(new(400f, 400f), down: true);
                            break;
                        case 120:
                            if (dragOverTheRestart)
                            {
                                input.SetPointer(new(520f, 300f), down: true);
                            }

                            input.Issue(GameCommands.RestartLevel);
                            break;
                        case 121 when dragOverTheRestart:
                            input.SetPointer(new(520f, 300f), down: false);
                            break;
                    }
                };
                var report = run.Runner.Run(1);
                Assert.True(inPlay > 120, "the level never reached its third second");
                Assert.Equal(LevelOutcome.Won, report.Levels[^1].Result);
            }

            // The first attempt was cut short by the restart; the second, begun by it, won.
            var replays = Directory.GetFiles(folder, "maze-1-2*.replay").Order(StringComparer.Ordinal).ToList();
            Assert.Equal(2, replays.Count);
            Assert.Null(ReplayFile.Read(replays[0]).Outcome);
            var replay = ReplayFile.Read(replays[1]);
            Assert.True(replay.Outcome is { Won: true }, $"recorded {replay.Outcome}");
            AssertPlaysBackAsRecorded(replay);
        });
    }

    /// <summary>Played in a fresh game of its own, the replay's attempt starts where it did and ends as it did.</summary>
    private static void AssertPlaysBackAsRecorded(ReplayFile replay)
    {
        using var playback = new ReplayRunner(replay).Run();
        Assert.Equal((replay.Header.Maze, replay.Header.Level), playback.AttemptStarted);
        Assert.Equal(replay.Outcome, playback.Outcome);
    }

    private static void InFreshFolder(Action<string> test)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tethermaze-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            test(folder);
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
