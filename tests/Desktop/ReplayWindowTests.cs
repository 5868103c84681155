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

        var run = DesktopProcess.RunGameUnderXvfb(["--replay", kept, "--frames", (recorded.Frames.Count + 30).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Folder]);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.Contains($"The replay's attempt {recorded.Outcome}.", run.Output);

        // Played back, nothing is stored.
        Assert.False(Directory.Exists(Path.Combine(Folder, "replays")));
    }
}
