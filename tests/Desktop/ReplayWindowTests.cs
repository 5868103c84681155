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
    public void AnAttemptPlayedInTheWindowPlaysBackHeadlessAsRecorded()
    {
        // Level 6 by real keys: held Right, the character rolls from its start into the hole two cells away; then a
        // retry, cut off by Quit game (asked once in a level).
        File.WriteAllText(Path.Combine(Folder, "preferences.json"), "{\"current-level\": 5}");
        var driver = XInput.Driver(Folder,
            "sleep", "1", "mousemove", "--window", "WINDOW", "640", "420", "click", "1", "sleep", "3",
            "keydown", "Right", "sleep", "5", "keyup", "Right",
            "sleep", "1", "click", "1", "sleep", "1", "click", "1", "sleep", "1", "click", "1", "sleep", "1", "click", "1", "sleep", "1",
            "key", "Escape", "sleep", "0.5", "key", "Up", "Return", "sleep", "0.5", "key", "Return");
        var run = DesktopProcess.RunGameUnderXvfb(driver, ["--frames", "5000", "--data-dir", Folder]);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());

        var replays = Directory.GetFiles(Path.Combine(Folder, "replays"), "maze-6-*.replay").Order().ToList();
        Assert.Equal(2, replays.Count);
        var lost = DesktopProcess.RunGame(["--headless", "--replay", replays[0]]);
        Assert.True(lost.ExitCode == ExitCodes.Ok, lost.ToString());
        Assert.Contains("played back as recorded: lost in", lost.Output);
        var retry = DesktopProcess.RunGame(["--headless", "--replay", replays[1]]);
        Assert.True(retry.ExitCode == ExitCodes.Ok, retry.ToString());
        Assert.Contains("was cut off", retry.Output);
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
        var shot = Path.Combine(Folder, "last.png");
        var run = DesktopProcess.RunGameUnderXvfb(["--replay", kept, "--frames", (recorded.Frames.Count + 30).ToString(System.Globalization.CultureInfo.InvariantCulture), "--trace", tracePath, "--data-dir", Folder, "--screenshot", shot]);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.Contains($"The replay's attempt {recorded.Outcome}.", run.Output);

        // The maze reaches the window: its lit floor fills much of the middle around the win screen's cards, where a
        // frame that never reached the window leaves only the overlays' dark tint and their letters.
        var image = PngImage.Read(shot);
        int lit = 0;
        int all = 0;
        for (int y = image.Height / 4; y < image.Height * 3 / 4; y += 4)
        {
            for (int x = image.Width / 4; x < image.Width * 3 / 4; x += 4)
            {
                var (r, g, b, _) = image[x, y];
                lit += Math.Max(r, Math.Max(g, b)) > 110 ? 1 : 0;
                all++;
            }
        }

        Assert.True(lit > all / 4, $"only {lit} of {all} pixels in the window's middle are lit");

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
