using TetherMaze.Desktop;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// Replays recorded in the window and played back in it, on a virtual X screen; each class below is a collection
/// of its own, so that the two long runs go side by side.
/// </summary>
public abstract class ReplayWindowRun : IDisposable
{
    private protected string Folder { get; } = Directory.CreateTempSubdirectory("tethermaze-replay-window-").FullName;

    public void Dispose()
    {
        Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}

[LongRunning]
public sealed class ReplayRecordedInTheWindowTests : ReplayWindowRun
{
    [Fact]
    public void AWinRecordedInTheWindowPlaysBackHeadlessAsRecorded()
    {
        var run = DesktopProcess.RunGameUnderXvfb(["--autoplay", "--frames", "760", "--data-dir", Folder]);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());

        var best = Path.Combine(Folder, "replays", "maze-1-best.replay");
        Assert.True(File.Exists(best), string.Join(", ", Directory.GetFiles(Path.Combine(Folder, "replays"))));
        var playback = DesktopProcess.RunGame(["--headless", "--replay", best]);

        Assert.True(playback.ExitCode == ExitCodes.Ok, playback.ToString());
        Assert.Contains("played back as recorded: won in", playback.Output);
    }
}

[LongRunning]
public sealed class ReplayPlayedInTheWindowTests : ReplayWindowRun
{
    [Fact]
    public void AKeptReplayPlayedInTheWindowReachesItsRecordedWin()
    {
        var kept = Path.Combine(AppContext.BaseDirectory, "Replays", "maze-6.replay");
        var recorded = TetherMaze.Engine.Replays.ReplayFile.Read(kept);

        var tracePath = Path.Combine(Folder, "trace.jsonl");
        var run = DesktopProcess.RunGameUnderXvfb(["--replay", kept, "--frames", (recorded.Frames.Count + 30).ToString(System.Globalization.CultureInfo.InvariantCulture), "--trace", tracePath, "--data-dir", Folder]);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.Contains($"The replay's attempt {recorded.Outcome}.", run.Output);

        // The HUD as in the game's own window: the clock runs through the attempt and stops at the recorded time, and
        // the level's coins count up to those the run took.
        var trace = WindowTrace.Read(tracePath);
        var outcome = recorded.Outcome!.Value;
        var played = trace.Where(t => t.Screen == "InGame").ToList();
        Assert.True(played.Count > 60, "the replay's level was not shown in play");
        Assert.True(played[^1].LevelTime > played[0].LevelTime + 1, "the clock did not move");
        Assert.InRange(trace[^1].LevelTime, outcome.Seconds - 0.04, outcome.Seconds + 0.04);
        int placed = TetherMaze.Scripts.Levels.GameLevels.LEVELS[recorded.Header.Maze].moneys!.Count;
        Assert.Equal($"{outcome.Coins} / {placed}", trace[^1].LevelCoins);
        Assert.Contains(played, t => t.LevelCoins == $"1 / {placed}");

        // Played back, nothing is stored.
        Assert.False(Directory.Exists(Path.Combine(Folder, "replays")));
    }
}
