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
    public void TheDemoSaysSoAndSaysWhenAPlayerTakesOver()
    {
        var trace = Run(400, ["sleep", "2.5", "key", "Left", "sleep", "1"], "--autoplay");

        Assert.StartsWith("DEMO", trace[10].Banner);
        int takeover = trace.FindIndex(t => t.Banner is { } banner && !banner.StartsWith("DEMO", StringComparison.Ordinal));
        Assert.True(takeover > 10, "nothing on screen said the controls are the player's");
        Assert.Equal("You have the controls", trace[takeover].Banner);
        Assert.All(trace.Skip(takeover), t => Assert.False(t.Banner?.StartsWith("DEMO", StringComparison.Ordinal) ?? false));
    }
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
    public void QuitFromThePauseMenuKeepsTheProgressAndTheCoins()
    {
        // The demo wins the first level (about 12 s of play, longer on a busy machine) and goes on; then Esc and
        // Quit, the fourth row.
        var tracePath = Path.Combine(Folder, "trace.jsonl");
        var driver = XInput.Driver(Folder, "sleep", "30", "key", "Escape", "sleep", "0.5", "key", "Down", "Down", "Down", "Return");
        var run = DesktopProcess.RunGameUnderXvfb(driver, ["--autoplay", "--frames", "5000", "--trace", tracePath, "--data-dir", Path.Combine(Folder, "data")]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var trace = WindowTrace.Read(tracePath);
        Assert.True(trace.Count < 5000, "Quit did not end the game");
        Assert.Equal("pause", trace[^1].Overlay);
        Assert.Contains(trace, t => t.Screen == "Win");

        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "data", "preferences.json")));
        Assert.True(stored.RootElement.GetProperty("current-level").GetInt32() >= 1);
        int coins = stored.RootElement.GetProperty("player-coins").GetInt32();
        Assert.True(coins > 0, "no coin was kept");
    }
}
