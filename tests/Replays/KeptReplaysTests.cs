using TetherMaze.Autopilot;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Replays;
using TetherMaze.Scripts;

namespace TetherMaze.Tests.Replays;

/// <summary>
/// The autopilot's winning run of each maze, kept beside these tests: each must still play back to the win it
/// recorded, so any change that alters play shows here. A change meant to alter play raises the game's version
/// and re-records them (README: --record-replays).
/// </summary>
[LongRunning]
public sealed class KeptReplaysTests
{
    public static TheoryData<int> Mazes => new(Enumerable.Range(1, 9));

    [Theory]
    [MemberData(nameof(Mazes))]
    public void TheAutopilotsWinPlaysBackAsRecorded(int maze)
    {
        var replay = ReplayFile.Read(Path.Combine(AppContext.BaseDirectory, "Replays", $"maze-{maze}.replay"));
        Assert.Equal(GameVersion.Current, replay.Header.Version);
        Assert.Equal(MathFingerprint.Current, replay.Header.Fingerprint);
        Assert.Equal(maze - 1, replay.Header.Maze);
        var recorded = Assert.NotNull(replay.Outcome);
        Assert.True(recorded.Won);

        using var playback = new ReplayRunner(replay).Run();

        Assert.Equal((maze - 1, replay.Header.Level), playback.AttemptStarted);
        Assert.Equal(recorded, playback.Outcome);
        Assert.Empty(playback.Scene.Errors);
    }
}
