/*
 * Checks SettingsFile against real files on disk. A test either saves a GameSettings or puts
 * hand-made JSON at the file's path, then loads it and compares the values. Loading is done by a
 * newly made SettingsFile, so what it returns has come from the disk and not from memory. The
 * recording log is the second result: some damage has to give exactly one warning, while a value
 * merely out of range is corrected. xUnit builds the class anew for each test case, so folder and
 * log start out empty.
 */
using System.Text.Json.Nodes;
using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Settings;
using TetherMaze.Engine.Platform;
using TetherMaze.Tests.Engine;

namespace TetherMaze.Tests.Desktop;

/// <summary>The settings file on its own: what is kept, what is brought into range, and what is set aside.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-settings-file-").FullName;
    /// <summary>
    /// Shared by the SettingsFile objects of a test, so its warnings add up over several loads; a
    /// count checked late covers the earlier steps too.
    /// </summary>
    private readonly RecordingLog _log = new();

    /// <summary>
    /// Recursive, since tests leave set-aside copies behind and one of them a folder in the file's
    /// place.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, SettingsFile.FileName);

    [Fact]
    public void WhatIsSavedComesBack()
    {
        var saved = new GameSettings
        {
            MasterVolume = 0.3f, Mute = true, AntiAliasing = false, InvertVertical = true, DragSensitivity = 1.5f,
            LevelOnDragRelease = true, Window = new WindowPlacement(40, 60, 900, 700), RenderScale = RenderScale.Half,
        };
        new SettingsFile(_folder, _log).Save(saved);

        var loaded = new SettingsFile(_folder, _log).Load();

        // Compared without a tolerance: 0.3 and 1.5 have to survive the trip through JSON text as
        // the very same floats.
        Assert.Equal((0.3f, true, false, true, 1.5f, true), (loaded.MasterVolume, loaded.Mute, loaded.AntiAliasing, loaded.InvertVertical, loaded.DragSensitivity, loaded.LevelOnDragRelease));
        Assert.Equal(new WindowPlacement(40, 60, 900, 700), loaded.Window);
        Assert.Equal(RenderScale.Half, loaded.RenderScale);
        // The scale is stored by its label, so the file stays readable by hand; the match also
        // depends on the space after the colon.
        Assert.Contains("\"render-scale\": \"50%\"", File.ReadAllText(FilePath), StringComparison.Ordinal);
        Assert.Empty(_log.Warnings);
        // The settings file is all that remains: a temporary file left by the save would show up
        // here.
        Assert.Equal([FilePath], Directory.GetFiles(_folder));
    }

    [Fact]
    public void TheAccessibilitySettingsAndTheKeysRampComeBack()
    {
        // A ramp of zero is the bottom of the range and a real choice, so it has to come back as
        // zero.
        new SettingsFile(_folder, _log).Save(new GameSettings { ColourSafeWarning = true, TextSize = 150, ReducedMotion = true, HighContrastHud = true, KeyRampSeconds = 0f });

        var loaded = new SettingsFile(_folder, _log).Load();

        Assert.Equal((true, 150, true, true, 0f), (loaded.ColourSafeWarning, loaded.TextSize, loaded.ReducedMotion, loaded.HighContrastHud, loaded.KeyRampSeconds));
        Assert.Empty(_log.Warnings);
    }

    [Theory]
    [InlineData("""{"text-size": 140, "key-tilt-ramp": 9}""", 150, GameSettings.MaxKeyRamp)]
    [InlineData("""{"text-size": -5, "key-tilt-ramp": -1}""", 100, 0f)]
    [InlineData("""{"text-size": 125}""", 125, KeyTiltRamp.DefaultSeconds)]
    public void ATextSizeNotOfferedTakesTheNearestAndTheRampStaysInItsRange(string json, int textSize, float ramp)
    {
        // 140 lies 10 from 150 and 15 from 125, so it becomes 150; -5 goes to 100, the nearest on
        // offer. A ramp of 9 stops at the maximum and -1 at zero, while a missing one takes the
        // default.
        File.WriteAllText(FilePath, json);

        var loaded = new SettingsFile(_folder, _log).Load();

        Assert.Equal((textSize, ramp), (loaded.TextSize, loaded.KeyRampSeconds));
    }

    [Fact]
    public void AByteOrderMarkAndTheTemporaryFilesOfEndedRunsAreNoTrouble()
    {
        // The encoder is told to write the mark, so the file starts with three bytes that are not
        // JSON and have to be skipped before parsing.
        File.WriteAllText(FilePath, """{"master-volume": 0.25}""", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // The name comes from the helper in SmallFile, so that it follows the pattern the clean-up
        // looks for; by the last assertion the leftover is gone.
        var ofAnEndedRun = TetherMaze.Engine.Storage.SmallFile.TempName(FilePath, 999_999_999, 7);
        File.WriteAllText(ofAnEndedRun, "{");

        Assert.Equal(0.25f, new SettingsFile(_folder, _log).Load().MasterVolume);
        Assert.Empty(_log.Warnings);
        Assert.False(File.Exists(ofAnEndedRun));
    }

    /// <summary>A folder that refuses writes: one warning for the whole stretch, one line when it works again, and the last settings land.</summary>
    [Fact]
    public void SavesThatFailAreToldOnceAndTheLastSettingsLandWhenSavingWorksAgain()
    {
        // One object does all the saving here, as the single warning has to span several failed
        // saves in a row.
        var file = new SettingsFile(_folder, _log);
        file.Save(new GameSettings { MasterVolume = 0.1f });

        using (var readOnly = new UnwritableFolder(_folder))
        {
            file.Save(new GameSettings { MasterVolume = 0.2f });
            file.Save(new GameSettings { MasterVolume = 0.3f });
            Assert.Contains("Settings could not be saved", Assert.Single(_log.Warnings), StringComparison.Ordinal);
            // The failed saves of 0.2 and 0.3 left the earlier file whole. This load gets a log of
            // its own, to keep the counts on the shared one about saving.
            Assert.Equal(0.1f, new SettingsFile(_folder, new RecordingLog()).Load().MasterVolume);

            readOnly.Unlock();
            file.Save(new GameSettings { MasterVolume = 0.4f });
        }

        // Still the one warning from the locked stretch: the recovery is told at Info level and
        // adds none.
        Assert.Single(_log.Warnings);
        Assert.Contains(_log.Lines, line => line.Level == RecordingLog.Level.Info && line.Message.Contains("saved to", StringComparison.Ordinal));
        Assert.Equal(0.4f, new SettingsFile(_folder, _log).Load().MasterVolume);
    }

    [Theory]
    [InlineData("""{"master-volume": 7, "music-volume": -1, "drag-sensitivity": 100}""", 1f, 0f, GameSettings.MaxSensitivity)]
    [InlineData("""{"master-volume": 0.25, "drag-sensitivity": 0.01}""", 0.25f, 0.5f, GameSettings.MinSensitivity)]
    public void ValuesOutOfRangeAreBroughtIntoIt(string json, float master, float music, float sensitivity)
    {
        // 7 comes down to 1, -1 up to 0, and the sensitivities stop at their two limits. The
        // second case leaves the music volume out, so its 0.5 is the default.
        File.WriteAllText(FilePath, json);

        var loaded = new SettingsFile(_folder, _log).Load();

        Assert.Equal((master, music, sensitivity), (loaded.MasterVolume, loaded.MusicVolume, loaded.DragSensitivity));
    }

    [Theory]
    [InlineData("""{"render-scale": "75%"}""", "75%")]
    [InlineData("""{"render-scale": 3}""", "50%")]
    [InlineData("""{"render-scale": 9}""", "auto")]
    [InlineData("""{"render-scale": -1}""", "auto")]
    [InlineData("{}", "auto")]
    public void TheRenderScaleIsReadByNameAndAnUnknownOneIsAuto(string json, string expected)
    {
        File.WriteAllText(FilePath, json);
        // A number is accepted besides the label: 3 reads as 50%. With 9 and -1 there is no such
        // scale, and the result is auto without a warning, just as when the entry is missing.
        Assert.Equal(expected, new SettingsFile(_folder, _log).Load().RenderScale.Label());
        Assert.Empty(_log.Warnings);
    }

    /// <summary>A stored binding that cannot be read costs that action alone its keys: the rest stay as stored, with one warning.</summary>
    [Theory]
    [InlineData("""{"tilt-left": {"keys": ["Nope"]}}""", "tilt-left")]
    [InlineData("""{"tilt-left": {"keys": ["J", "K", "L"]}}""", "tilt-left")]
    [InlineData("""{"tilt-left": {"keys": ["J", "J"]}}""", "tilt-left")]
    [InlineData("""{"tilt-left": {"keys": "J"}}""", "tilt-left")]
    [InlineData("""{"tilt-left": 5}""", "tilt-left")]
    [InlineData("""{"tilt-left": {"keys": ["J"], "pad": "Wheel"}}""", "tilt-left")]
    [InlineData("""{"tilt-left": {"keys": ["J"], "pad": 3}}""", "tilt-left")]
    [InlineData("""[]""", "all actions")]
    public void ADamagedBindingFallsBackToItsDefaultsAloneWithOneWarning(string tiltLeft, string named)
    {
        // Every action as stored by a game with Mute moved to N, then tilt-left's entry replaced by the damaged one.
        var stored = new GameSettings();
        // Mute on N is the witness: it differs from the default M, so the end of the test can tell
        // stored bindings from defaults.
        stored.Controls.SetKey(GameAction.Mute, 0, KeyboardKey.N, swap: false);
        var entries = JsonNode.Parse(stored.Bindings.GetRawText())!.AsObject();
        var damaged = JsonNode.Parse(tiltLeft)!;
        // An object replaces only the entry it names. The array case takes the place of all the
        // bindings, which is why its warning names all actions and Mute falls back to M.
        var bindings = damaged is JsonObject replaced ? Merge(entries, replaced) : damaged;
        File.WriteAllText(FilePath, new JsonObject { ["mute"] = true, ["bindings"] = bindings }.ToJsonString());

        var loaded = new SettingsFile(_folder, _log).Load();

        Assert.True(loaded.Mute);
        // The action falls back whole: in the cases where only the pad is bad, the readable key J
        // is dropped as well.
        Assert.Equal([KeyboardKey.Left, KeyboardKey.A], loaded.Controls.Keys(GameAction.TiltLeft));
        Assert.Equal(GamepadButton.LeftFaceLeft, loaded.Controls.Pad(GameAction.TiltLeft));
        Assert.Equal(named == "all actions" ? [KeyboardKey.M] : [KeyboardKey.N], loaded.Controls.Keys(GameAction.Mute));
        Assert.Contains(named, Assert.Single(_log.Warnings), StringComparison.Ordinal);
        // A bad binding does not condemn the file, so nothing is set aside and the mute switch
        // beside it still counts.
        Assert.Empty(Directory.GetFiles(_folder, "settings.json.unreadable-*"));

        static JsonObject Merge(JsonObject all, JsonObject one)
        {
            // Iterates over a copied list, because the loop removes entries from the object it
            // walks through.
            foreach (var (name, value) in one.ToList())
            {
                // A JsonNode can have only one parent, so the value must be detached first;
                // assigning it while still attached throws.
                one.Remove(name);
                all[name] = value;
            }

            return all;
        }
    }

    [Fact]
    public void BindingsComeBackAsStoredAndAnActionLeftOutOfTheFileTakesItsDefaultsWithAWarning()
    {
        var saved = new GameSettings();
        // Only the first slot changes: J takes the place of Left, and A stays in the second.
        saved.Controls.SetKey(GameAction.TiltLeft, 0, KeyboardKey.J, swap: false);
        saved.Controls.SetPad(GameAction.Mute, GamepadButton.RightThumb, swap: false);
        saved.Controls.ClearKey(GameAction.Confirm, 1);
        new SettingsFile(_folder, _log).Save(saved);
        var loaded = new SettingsFile(_folder, _log).Load();
        Assert.Equal([KeyboardKey.J, KeyboardKey.A], loaded.Controls.Keys(GameAction.TiltLeft));
        Assert.Equal(GamepadButton.RightThumb, loaded.Controls.Pad(GameAction.Mute));
        // The cleared second slot stays empty after loading; defaults fill in only for an action
        // missing altogether.
        Assert.Equal([KeyboardKey.Space], loaded.Controls.Keys(GameAction.Confirm));
        // Has to hold before the second half, where the single warning must come from the file
        // without the map.
        Assert.Empty(_log.Warnings);

        // A file without the map's entry (written before it had one, or cut by hand).
        var entries = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        entries["bindings"]!.AsObject().Remove("map");
        File.WriteAllText(FilePath, entries.ToJsonString());
        var partial = new SettingsFile(_folder, _log).Load();
        Assert.Equal([KeyboardKey.Tab], partial.Controls.Keys(GameAction.Map));
        Assert.Equal([KeyboardKey.J, KeyboardKey.A], partial.Controls.Keys(GameAction.TiltLeft));
        Assert.Contains("map", Assert.Single(_log.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void AWindowTooSmallToUseIsForgotten()
    {
        File.WriteAllText(FilePath, """{"window": {"x": 0, "y": 0, "width": 20, "height": 10}}""");
        // The whole placement is dropped, not enlarged to a usable size.
        Assert.Null(new SettingsFile(_folder, _log).Load().Window);
    }

    [Theory]
    [InlineData("{\"mute\": tru")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"mute\": \"yes\"}")]
    [InlineData("null")]
    [InlineData("")]
    public void ADamagedFileIsKeptAsideWithOneWarningAndTheDefaultsAreUsed(string content)
    {
        // Text cut short, a wrong root, a wrong type, a bare null and an empty file are treated
        // alike, though some of them are valid JSON.
        File.WriteAllText(FilePath, content);

        var loaded = new SettingsFile(_folder, _log).Load();

        Assert.Equal(new GameSettings().MasterVolume, loaded.MasterVolume);
        Assert.Single(_log.Warnings);
        var aside = Assert.Single(Directory.GetFiles(_folder, "settings.json.unreadable-*"));
        // The content is kept to the letter, so hand-made settings can still be rescued from it.
        Assert.Equal(content, File.ReadAllText(aside));
        // Moved and not copied: the next load finds no damaged file to warn about again.
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void AFolderInTheFilesPlaceIsKeptAsideToo()
    {
        // A folder cannot be read as a file, yet it has to be moved away too, or it would block
        // later saves to this path.
        Directory.CreateDirectory(FilePath);

        new SettingsFile(_folder, _log).Load();

        Assert.Single(_log.Warnings);
        Assert.Single(Directory.GetDirectories(_folder, "settings.json.unreadable-*"));
    }
}
