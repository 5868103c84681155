using TetherMaze.Desktop;

namespace TetherMaze.Tests.Desktop;

/// <summary>Replays recorded in the window and played back in it, on a virtual X screen.</summary>
[LongRunning]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-replay-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string XvfbRun() =>
        DesktopProcess.FindOnPath("xvfb-run")
        ?? throw new InvalidOperationException("xvfb-run is not on PATH: the window tests need a virtual X screen (apt-get install xvfb xauth).");

    [Fact]
    public void AWinRecordedInTheWindowPlaysBackHeadlessAsRecorded()
    {
        var run = DesktopProcess.RunGameUnderXvfb(XvfbRun(), ["--autoplay", "--frames", "760", "--data-dir", _folder]);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());

        var best = Path.Combine(_folder, "replays", "maze-1-best.replay");
        Assert.True(File.Exists(best), string.Join(", ", Directory.GetFiles(Path.Combine(_folder, "replays"))));
        var playback = DesktopProcess.RunGame(["--headless", "--replay", best]);

        Assert.True(playback.ExitCode == ExitCodes.Ok, playback.ToString());
        Assert.Contains("played back as recorded: won in", playback.Output);
    }

    [Fact]
    public void AKeptReplayPlayedInTheWindowReachesItsRecordedWin()
    {
        var kept = Path.Combine(AppContext.BaseDirectory, "Replays", "maze-6.replay");
        var recorded = TetherMaze.Engine.Replays.ReplayFile.Read(kept);

        var run = DesktopProcess.RunGameUnderXvfb(XvfbRun(), ["--replay", kept, "--frames", (recorded.Frames.Count + 30).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _folder]);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.Contains($"The replay's attempt {recorded.Outcome}.", run.Output);

        // Played back, nothing is stored.
        Assert.False(Directory.Exists(Path.Combine(_folder, "replays")));
    }
}
