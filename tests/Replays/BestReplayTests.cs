using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Scripts;

namespace TetherMaze.Tests.Replays;

/// <summary>What the recorder writes for an attempt, and when a win takes the place of the maze's best replay.</summary>
public sealed class BestReplayTests : IDisposable
{
    private const string Version = "test-1";

    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-best-").FullName;
    private readonly RecordingLog _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Best => ReplayNames.BestPath(_folder, 0);

    /// <summary>A game of <paramref name="before"/> frames on the title, then an attempt at maze 1 of <paramref name="frames"/> frames, won.</summary>
    private void Play(int before, int frames, ReplayOutcome outcome)
    {
        using var scene = new Scene();
        using var recorder = new ReplayRecorder(_folder, Version, _log, ReplayNames.Group);
        for (var i = 0; i < before; i++)
        {
            scene.Input.SetPointer(new(i, 1), down: i % 3 == 0);
            recorder.BeforeGameFrame(scene);
        }

        for (var i = 0; i < frames; i++)
        {
            scene.Input.SetPointer(new(-i, 2), down: true);
            recorder.BeforeGameFrame(scene);
            if (i == 0)
            {
                recorder.AttemptStarted(maze: 0, level: 10, coins: 33, practice: false);
            }
        }

        recorder.AttemptEnded(outcome);
    }

    [Fact]
    public void AnAttemptsReplayBeginsWithTheFrameItStartedInWhateverCameBefore()
    {
        Play(before: 500, frames: 40, new ReplayOutcome(true, 30, 4));

        var replay = ReplayFile.Read(Assert.Single(Directory.GetFiles(_folder, "maze-1-2*.replay")));
        Assert.Equal(new ReplayHeader(Version, Coins: 33, Maze: 0, Level: 10, Practice: false), replay.Header);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (-i, true)), replay.Frames.Select(f => ((int)f.PointerPosition.X, f.PointerDown)));
        Assert.Equal(new ReplayOutcome(true, 30, 4), replay.Outcome);
    }

    [Fact]
    public void TwoRecordersStartingTogetherKeepBothAttempts()
    {
        // Started back to back, most pairs fall in one millisecond: the names must still differ.
        for (var pair = 0; pair < 2; pair++)
        {
            using var first = new ReplayRecorder(_folder, Version, _log, ReplayNames.Group);
            using var second = new ReplayRecorder(_folder, Version, _log, ReplayNames.Group);
            first.AttemptStarted(maze: pair, level: 1, coins: 0, practice: false);
            second.AttemptStarted(maze: pair, level: 1, coins: 0, practice: false);
            first.AttemptEnded(new ReplayOutcome(false, 1, 0));
            second.AttemptEnded(new ReplayOutcome(false, 1, 0));
        }

        Assert.Empty(_log.Warnings);
        Assert.Equal(4, Directory.GetFiles(_folder, "maze-*-2*.replay").Length);
    }

    /// <summary>What stood as the best before a win of 30 frames, and whether the win replaced it and with how many warnings.</summary>
    [Theory]
    [InlineData("older layout", true, 0)]
    [InlineData("damaged", true, 1)]
    [InlineData("faster win", false, 0)]
    [InlineData("slower win", true, 0)]
    public void AWinReplacesTheBestUnlessFasterOnesStandThere(string kept, bool replaced, int warnings)
    {
        if (kept == "damaged")
        {
            File.WriteAllText(Best, "half");
        }
        else
        {
            Play(before: 3, frames: 12, new ReplayOutcome(true, kept == "faster win" ? 20 : 50, 1));
            if (kept == "older layout")
            {
                // The layout byte follows the magic: a best kept by a game that recorded whole sessions.
                var bytes = File.ReadAllBytes(Best);
                bytes["TMREPLAY".Length] = 1;
                File.WriteAllBytes(Best, bytes);
            }

            _log.Clear();
        }

        Play(before: 7, frames: 40, new ReplayOutcome(true, 30, 4));

        Assert.Equal(replaced, File.Exists(Best) && ReplayFile.Read(Best).Frames.Count == 40);
        Assert.Equal(warnings, _log.Warnings.Count());
    }
}
