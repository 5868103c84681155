using TetherMaze.Autopilot;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts.Levels;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Autopilot;

/// <summary>
/// A level leaves nothing behind that changes the next: each maze played after another, in a run from the first
/// level, plays as it does first thing in a new game. The autopilot plays the same way every time it sees the same
/// game, so any difference in the game frames a maze takes is something carried over, by the game or by the player.
/// </summary>
[LongRunning]
public sealed class LevelCarryOverTests(ITestOutputHelper output)
{
    /// <summary>Display rates (one game frame per drawn frame, and two) and the stick or the arrow keys.</summary>
    public static TheoryData<int, bool> Plays => new()
    {
        { 60, false },
        { 30, false },
        { 60, true },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void EachMazeAfterAnotherTakesTheGameFramesItTakesAlone(int hertz, bool keysOnly)
    {
        // Ten levels: mazes 2 to 9 after the one before, then maze 1 again, after maze 9.
        int mazes = GameLevels.LEVELS.Count;
        var inARow = Play(storedLevel: 0, levels: mazes + 1, hertz, keysOnly);
        Assert.Equal(Enumerable.Range(0, mazes).Append(0), inARow.Select(l => l.Config));

        // A game frame is shorter than a physics step: one frame either way is within a step.
        int withinAStep = (int)(FrameLoop.DefaultFixedStep / FramePacer.DefaultGameFrameTime);
        foreach (var after in inARow.Skip(1))
        {
            var alone = Play(storedLevel: after.Config, levels: 1, hertz, keysOnly).Single();
            output.WriteLine($"maze {after.Config + 1}: {GameFrames(alone)} frames alone, {GameFrames(after)} after another");

            Assert.InRange(GameFrames(after) - GameFrames(alone), -withinAStep, withinAStep);
            Assert.Equal(alone.Coins, after.Coins);
            Assert.Equal(alone.PinsReleased, after.PinsReleased);
        }
    }

    private static long GameFrames(LevelResult level) => (long)Math.Round(level.Seconds / FramePacer.DefaultGameFrameTime);

    /// <summary>A new game from the stored level given, until that many levels are won; every attempt won.</summary>
    private static IReadOnlyList<LevelResult> Play(int storedLevel, int levels, int hertz, bool keysOnly)
    {
        using var run = new AutopilotRun(storedLevel);
        run.Runner.FrameTime = 1f / hertz;
        run.Runner.Player.KeysOnly = keysOnly;

        var report = run.Runner.Run(levels);

        Assert.Equal(levels, report.Levels.Count);
        Assert.All(report.Levels, l => Assert.Equal(LevelOutcome.Won, l.Result));
        Assert.Empty(run.Problems);
        return report.Levels;
    }
}
