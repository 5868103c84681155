using System.Text.Json;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The window as a player uses it, with real X input on a virtual screen: an instant click starts the game, Esc
/// pauses it with everything held still, the window's own keys and changes leave the game as it was, and released
/// keys level the maze. What happened inside is read from the game's --trace file. Each class below is a
/// collection of its own, so that these runs of several seconds go side by side.
/// </summary>
public abstract class PauseWindowRun : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-pause-").FullName;

    protected string Folder => _folder;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    private protected List<WindowTrace> Run(int frames, params string[] actions) => Run(frames, actions, []);

    private protected List<WindowTrace> Run(int frames, string[] actions, params string[] flags)
    {
        var tracePath = Path.Combine(_folder, "trace.jsonl");
        var driver = XInput.Driver(_folder, actions);
        var run = DesktopProcess.RunGameUnderXvfb(driver, ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--trace", tracePath, "--data-dir", Path.Combine(_folder, "data"), .. flags]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("drive-window:", run.Error);
        Assert.DoesNotContain("error:", run.Error);
        return WindowTrace.Read(tracePath);
    }
}

/// <summary>Esc holds everything still until Resume; the demo says so and hands over.</summary>
[LongRunning]
public sealed class PauseAndResumeWindowTests : PauseWindowRun
{
    [Fact]
    public void AnInstantClickStartsLevelOneAndEscHoldsEverythingStillUntilResumed()
    {
        // The pause is held long enough for 120 drawn frames even on a machine too busy to draw 30 a second.
        var trace = Run(1300, "sleep", "1", "mousemove", "--window", "WINDOW", "640", "420", "click", "1", "sleep", "5", "key", "Escape", "sleep", "12", "key", "Escape");

        var started = trace.FindIndex(t => t.Screen == "InGame");
        Assert.True(started >= 0, "the instant click did not start the level");
        using (var report = JsonDocument.Parse(File.ReadAllLines(Path.Combine(Folder, "data", "analytics.jsonl"))[0]))
        {
            Assert.Equal("1", report.RootElement.GetProperty("level").GetString());
        }

        var paused = trace.FindIndex(t => t.Overlay == "pause");
        Assert.True(paused > started, "Esc did not open the pause menu");
        var held = trace.Skip(paused).TakeWhile(t => t.Overlay == "pause").ToList();
        Assert.True(held.Count >= 120, $"paused for only {held.Count} frames");
        Assert.True(held[0].LevelTime > 1, "the level clock never ran before the pause");
        foreach (var frame in held)
        {
            Assert.True(frame.Paused);
            Assert.Equal((held[0].GameFrames, held[0].Bodies, held[0].Chain, held[0].LevelTime), (frame.GameFrames, frame.Bodies, frame.Chain, frame.LevelTime));
        }

        // Resumed: the game goes on from where it stood, its clock on from the paused value.
        var after = trace.Skip(paused + held.Count).ToList();
        Assert.True(after.Count > 30, "the run ended before the game resumed");
        Assert.False(after[^1].Paused);
        Assert.True(after[^1].GameFrames > held[0].GameFrames + 20);
        Assert.InRange(after[^1].LevelTime - held[0].LevelTime, 0.2, (after.Count + 2) / 60.0 + 0.05);
        Assert.Equal("InGame", after[^1].Screen);
    }

    [Fact]
    public void TheDemoSaysSoAndATakeOverStartsThePlayersOwnGameAtItsTitle()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "data"));
        File.WriteAllText(Path.Combine(Folder, "data", "preferences.json"), "{\"current-level\": 2, \"player-coins\": 7}");
        var trace = Run(600, ["sleep", "4", "key", "Left", "sleep", "1.5"], "--autoplay");

        int takeover = trace.FindIndex(t => t.Banner is { } banner && !banner.StartsWith("DEMO", StringComparison.Ordinal));
        Assert.True(takeover > 2, "nothing on screen said what the takeover did");
        Assert.All(trace.Skip(1).Take(takeover - 1), t => Assert.StartsWith("DEMO", t.Banner));
        Assert.Contains(trace.Take(takeover), t => t.Screen == "InGame");
        Assert.Equal("Your own game, from your level: LEVEL 3", trace[takeover].Banner);
        Assert.All(trace.Skip(takeover), t => Assert.False(t.Banner?.StartsWith("DEMO", StringComparison.Ordinal) ?? false));

        // A fresh game from the player's own progress: its first frames, at its title.
        Assert.True(trace[takeover].GameFrames < trace[takeover - 1].GameFrames, "the demo's game went on");
        Assert.All(trace.Skip(takeover), t => Assert.Equal("Title", t.Screen));
        Assert.Equal((2, 7), EndToEnd.StoredProgress.Read(Path.Combine(Folder, "data")));
    }
}

/// <summary>The demo leaves the player's data folder as it found it, whatever it wins.</summary>
[LongRunning]
public sealed class DemoWindowTests : PauseWindowRun
{
    [Fact]
    public void ADemoThatWinsALevelAndIsLeftOnItsWinScreenLeavesTheDataFolderByteForByte()
    {
        // A player's folder as a game leaves it: a won level 1 with its records, reports, replays and ghost, the
        // stored level then set back to 1 so that the demo plays the maze whose ghost and best it could replace.
        var data = Path.Combine(Folder, "data");
        var seed = DesktopProcess.RunGame(["--headless", "--autoplay", "--levels", "1", "--data-dir", data]);
        Assert.True(seed.ExitCode == 0, seed.ToString());
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"current-level\": 0, \"player-coins\": 3}");
        var before = Snapshot(data);
        Assert.Contains(Path.Combine("replays", "maze-1-best.ghost"), before.Keys);

        // The demo plays until it has won a level, and the window closes on its win screen, as a player quitting there
        // would leave it.
        var tracePath = Path.Combine(Folder, "trace.jsonl");
        var run = DesktopProcess.RunGameUnderXvfb(["--autoplay", "--levels", "1", "--frames", "5000", "--trace", tracePath, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var trace = WindowTrace.Read(tracePath);
        Assert.True(trace.Count < 5000, "the demo did not win a level");
        Assert.Equal("Win", trace[^1].Screen);
        Assert.Contains(trace, t => t.LevelCoins != "0 / 10");

        var after = Snapshot(data);
        after.Remove("settings.json");
        after.Remove("tethermaze.lock");
        before.Remove("tethermaze.lock");
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before)
        {
            Assert.True(bytes.SequenceEqual(after[name]), $"the demo changed {name}");
        }
    }

    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(path => Path.GetRelativePath(folder, path), File.ReadAllBytes);
}

/// <summary>The window's own keys and changes leave the game as it was.</summary>
[LongRunning]
public sealed class WindowChangeTests : PauseWindowRun
{
    [Fact]
    public void FullscreenMuteAResizeAndLosingTheFocusLeaveTheGameAsItWas()
    {
        var trace = Run(1100,
            "sleep", "1", "mousemove", "--window", "WINDOW", "640", "420", "click", "1", "sleep", "2",
            "key", "F11", "sleep", "1", "key", "F11", "sleep", "1",
            "key", "m", "sleep", "0.5",
            "windowsize", "WINDOW", "800", "600", "sleep", "1", "windowsize", "WINDOW", "1280", "720", "sleep", "1",
            "windowfocus", "ROOT", "sleep", "1.5");

        Assert.Contains(trace, t => t.Fullscreen);
        Assert.False(trace[^1].Fullscreen);
        Assert.True(trace[^1].Mute, "M did not mute");
        Assert.Contains(trace, t => (t.Width, t.Height) == (800, 600));
        Assert.Contains(trace, t => t.Screen == "InGame" && (t.Width, t.Height) == (1280, 720) && trace.IndexOf(t) > trace.FindIndex(u => u.Width == 800));

        // The whole time the level stayed in play, its clock only ever going forward; focus loss paused it.
        var playing = trace.SkipWhile(t => t.Screen != "InGame").ToList();
        Assert.All(playing, t => Assert.Equal("InGame", t.Screen));
        for (var i = 1; i < playing.Count; i++)
        {
            Assert.True(playing[i].LevelTime >= playing[i - 1].LevelTime);
        }

        Assert.False(trace[^1].Focused);
        Assert.Equal("pause", trace[^1].Overlay);
        var settings = File.ReadAllText(Path.Combine(Folder, "data", "settings.json"));
        Assert.Contains("\"mute\": true", settings);
    }
}

/// <summary>Released keys level the maze from full tilt.</summary>
[LongRunning]
public sealed class KeyReleaseWindowTests : PauseWindowRun
{
    [Fact]
    public void ReleasedKeysLevelTheMazeFromFullTiltWithinHalfASecond()
    {
        string[] keys = ["Up", "Down", "Left", "Right"];
        // Each release is followed by two idle seconds: half a second's 30 frames fit even on a busy machine.
        var actions = new List<string> { "sleep", "1", "mousemove", "--window", "WINDOW", "640", "420", "click", "1", "sleep", "2" };
        foreach (var key in keys)
        {
            actions.AddRange(["keydown", key, "sleep", "3", "keyup", key, "sleep", "2"]);
        }

        var trace = Run(1700, [.. actions]);

        var releases = Enumerable.Range(1, trace.Count - 1)
            .Where(i => (trace[i - 1].KeyX != 0 || trace[i - 1].KeyY != 0) && trace[i].KeyX == 0 && trace[i].KeyY == 0)
            .ToList();
        Assert.Equal(keys.Length, releases.Count);
        foreach (var release in releases)
        {
            Assert.Equal("InGame", trace[release].Screen);
            Assert.True(trace[release - 1].Tilt > 24f, $"no full tilt before the release at frame {release}: {trace[release - 1].Tilt}");
            // Within half a second (30 frames) and before the next key goes down.
            var released = trace.Skip(release).Take(31).TakeWhile(t => t.KeyX == 0 && t.KeyY == 0).ToList();
            Assert.True(released.Any(t => t.Tilt < 1f), $"still tilted {released[^1].Tilt} degrees {released.Count} frames after the release at frame {release}: "
                + string.Join("; ", trace.Skip(release - 2).Take(34).Select(t => $"{t.Frame}/{t.GameFrames} p={t.Paused} f={t.Focused} k=({t.KeyX},{t.KeyY}) tilt={t.Tilt:F2}")));
        }
    }
}

/// <summary>The pause menu's Restart level and Quit.</summary>
[LongRunning]
public sealed class PauseMenuWindowTests : PauseWindowRun
{
    [Fact]
    public void RestartLevelFromThePauseMenuBeginsTheLevelAgain()
    {
        var trace = Run(800, "sleep", "1", "mousemove", "--window", "WINDOW", "640", "420", "click", "1", "sleep", "5",
            "key", "Escape", "sleep", "0.5", "key", "Down", "Return", "sleep", "2");

        var paused = trace.FindIndex(t => t.Overlay == "pause");
        Assert.True(paused > 0, "Esc did not pause");
        var before = trace[paused];
        Assert.True(before.LevelTime > 1);
        var after = trace.Skip(paused).SkipWhile(t => t.Paused).ToList();
        Assert.NotEmpty(after);
        Assert.Equal("InGame", after[^1].Screen);
        Assert.InRange(after[0].LevelTime, 0, 0.1);
        Assert.True(after[^1].LevelTime > 0.5, "the clock did not start again once the new chain was ready");

        var started = File.ReadAllLines(Path.Combine(Folder, "data", "analytics.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(report => report.GetProperty("kind").GetString() == "game started")
            .Select(report => report.GetProperty("level").GetString())
            .ToList();
        Assert.Equal(["1", "1"], started);
    }

    [Fact]
    public void ThePauseButtonQuitToTitleAndQuitGameWhichAsksOnceInALevel()
    {
        // The pause button at the bottom left (1280 x 720); Quit to title is the fourth row, Quit game the fifth.
        var trace = Run(5000,
            "sleep", "1", "mousemove", "--window", "WINDOW", "640", "420", "click", "1", "sleep", "4",
            "mousemove", "--window", "WINDOW", "48", "672", "click", "1", "sleep", "2",
            "key", "Down", "Down", "Down", "Return", "sleep", "3",
            "mousemove", "--window", "WINDOW", "640", "420", "click", "1", "sleep", "4",
            "key", "Escape", "sleep", "1", "key", "Down", "Down", "Down", "Down", "Return", "sleep", "3", "key", "Return");

        Assert.True(trace.Count < 5000, "Quit game did not end the game");
        int played = trace.FindIndex(t => t.Screen == "InGame");
        int paused = trace.FindIndex(played, t => t.Overlay == "pause");
        Assert.True(played >= 0 && paused > played, "the pause button did not pause the level");
        Assert.Equal("InGame", trace[paused].Screen);

        // Quit to title: a fresh game at its title, then a level started from it.
        int title = trace.FindIndex(paused, t => t.Screen == "Title");
        Assert.True(title > paused, "Quit to title did not show the title");
        Assert.True(trace[title].GameFrames < trace[paused].GameFrames, "the left game went on instead of a fresh one");
        int again = trace.FindIndex(title, t => t.Screen == "InGame");
        Assert.True(again > title, "no level was started from the title");

        // Quit game in a level asked first: the menu stayed for the seconds before it was chosen again.
        var last = trace.Skip(again).SkipWhile(t => t.Overlay != "pause").ToList();
        Assert.True(last.Count >= 45, $"the game quit after {last.Count} frames of the pause menu, without asking");
        Assert.All(last, t => Assert.Equal(("pause", "InGame"), (t.Overlay, t.Screen)));

        // Both attempts were level 1, and nothing was won.
        var data = Path.Combine(Folder, "data");
        var started = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(report => report.GetProperty("kind").GetString() == "game started")
            .Select(report => report.GetProperty("level").GetString())
            .ToList();
        Assert.Equal(["1", "1"], started);
    }

}
