using System.Text.Json;

namespace TetherMaze.Tests.Desktop;

/// <summary>The settings file across real runs of the game: kept from one start to the next, and a damaged one set aside.</summary>
[LongRunning]
public sealed class SettingsWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Data => Path.Combine(_folder, "data");

    [Fact]
    public void SettingsChangedInTheMenuAndTheWindowSizeSurviveARestart()
    {
        // Pause, open Settings, lower the master volume a step, back, and Quit from the menu. On the title there is
        // no level to restart, so the choice skips that row: Settings is one step down, Quit two.
        var first = XInput.Driver(_folder,
            "sleep", "1", "windowsize", "WINDOW", "900", "700", "sleep", "0.5",
            "key", "Escape", "sleep", "0.3", "key", "Down", "Return", "sleep", "0.3", "key", "Left", "sleep", "0.3",
            "key", "Escape", "sleep", "0.3", "key", "Down", "Down", "Return");
        var quit = DesktopProcess.RunGameUnderXvfb(first, ["--frames", "3000", "--data-dir", Data]);
        Assert.True(quit.ExitCode == 0, quit.ToString());

        using (var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "settings.json"))))
        {
            Assert.Equal(0.7, stored.RootElement.GetProperty("master-volume").GetDouble(), 3);
            Assert.Equal(900, stored.RootElement.GetProperty("window").GetProperty("width").GetInt32());
            Assert.Equal(700, stored.RootElement.GetProperty("window").GetProperty("height").GetInt32());
        }

        Assert.False(File.Exists(Path.Combine(Data, "preferences.json")), "the settings went into the game's progress file");

        var tracePath = Path.Combine(_folder, "trace.jsonl");
        var second = DesktopProcess.RunGameUnderXvfb(["--frames", "20", "--trace", tracePath, "--data-dir", Data]);
        Assert.True(second.ExitCode == 0, second.ToString());
        var trace = WindowTrace.Read(tracePath);
        Assert.Equal((900f, 700f), (trace[^1].Width, trace[^1].Height));
        using var kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "settings.json")));
        Assert.Equal(0.7, kept.RootElement.GetProperty("master-volume").GetDouble(), 3);
    }

    [Fact]
    public void ADamagedSettingsFileIsKeptAsideWithOneWarningAndTheProgressIsUntouched()
    {
        Directory.CreateDirectory(Data);
        var damaged = "{\"master-volume\": 0.3, \"mute\": tru";
        File.WriteAllText(Path.Combine(Data, "settings.json"), damaged);
        var progress = "{\"current-level\": 3, \"player-coins\": 41}";
        File.WriteAllText(Path.Combine(Data, "preferences.json"), progress);

        var run = DesktopProcess.RunGameUnderXvfb(["--frames", "20", "--data-dir", Data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var warnings = run.Error.Split('\n').Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("settings.json", warnings[0]);
        var aside = Assert.Single(Directory.GetFiles(Data, "settings.json.unreadable-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Equal(progress, File.ReadAllText(Path.Combine(Data, "preferences.json")));

        // The run started from the defaults and wrote them out whole.
        using var fresh = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "settings.json")));
        Assert.False(fresh.RootElement.GetProperty("mute").GetBoolean());
    }
}
