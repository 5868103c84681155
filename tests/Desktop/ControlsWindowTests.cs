using System.Text.Json;
using TetherMaze.Desktop.Levels;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The controls page with real X input: a key bound there plays the game, every line of help names it, a key
/// another action holds is refused or swapped as the page says, and reset brings the defaults back.
/// </summary>
internal static class ControlsPageKeys
{
    /// <summary>
    /// From the title: pause, Settings (the title has no level to restart), up past Back and Accessibility to
    /// Controls; then down to Tilt left's first key.
    /// </summary>
    public static readonly string[] ToControls =
        ["key", "Escape", "sleep", "0.5", "key", "Down", "Return", "sleep", "0.5", "key", "Up", "Up", "Up", "Return", "sleep", "0.5"];

    public static readonly string[] ToTiltLeft = [.. ToControls, "key", "Down", "Down", "sleep", "0.5"];

    /// <summary>Ctrl held over more than one drawn frame, so the game sees it down when the key comes.</summary>
    public static string[] Control(string key) => ["keydown", "ctrl", "sleep", "0.1", "key", key, "sleep", "0.1", "keyup", "ctrl", "sleep", "0.2"];
}

[LongRunning]
public sealed class ControlsWindowTests : PauseWindowRun
{
    [Fact]
    public void TiltLeftBoundToJPlaysWithJAndTheHelpNamesIt()
    {
        var trace = Run(1400, [
            "sleep", "2", .. ControlsPageKeys.ToTiltLeft, "key", "Return", "sleep", "0.3", "key", "j", "sleep", "0.5",
            "key", "Escape", "sleep", "0.3", "key", "Escape", "sleep", "0.8", "key", "Escape", "sleep", "0.5",
            "key", "space", "sleep", "3", "keydown", "j", "sleep", "4", "keyup", "j", "sleep", "1"]);

        var controls = trace.FindLastIndex(t => t.Overlay == "controls");
        Assert.True(controls >= 0, "the controls page never opened");
        Assert.Contains("Tilt left: J, A, D-pad left", trace[controls].Menu!);

        // Back on the pause page, its help names the new key, as the title's line does once the menu has closed.
        var pause = trace.FindLastIndex(t => t.Overlay == "pause");
        Assert.True(pause > controls, "the pause page did not come back");
        Assert.Contains(trace[pause].Menu!, line => line.Contains("Tilt: Up/J/Down/Right / WASD", StringComparison.Ordinal));
        Assert.Contains("Tilt: Up/J/Down/Right / WASD", trace[pause + 1].ControlsHelp, StringComparison.Ordinal);

        // Held in the level, J is the left tilt: the key axis reads left and the maze leans over.
        var held = trace.Where(t => t.Screen == "InGame" && t.KeyX < 0f).ToList();
        Assert.True(held.Count > 20, $"J tilted for only {held.Count} frames");
        Assert.All(held, t => Assert.Equal(0f, t.KeyY));
        Assert.Equal(-1f, held[^1].KeyX);
        Assert.True(held[^1].Tilt > 20f, $"the maze leaned only {held[^1].Tilt} degrees");

        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "data", "settings.json")));
        var keys = stored.RootElement.GetProperty("bindings").GetProperty("tilt-left").GetProperty("keys");
        Assert.Equal(["J", "A"], keys.EnumerateArray().Select(k => k.GetString()));
    }

}

/// <summary>An editor key bound on the controls page, used in the editor; a collection of its own, so that it runs beside the others.</summary>
[LongRunning]
public sealed class EditorKeyWindowTests : PauseWindowRun
{
    /// <summary>
    /// The editor's Save moved to M (the game's mute key: the two are never live at once), then E on the level
    /// select opens the first maze's copy in the editor, where Ctrl+M saves it into the player's own pack and, after
    /// a longer chain, Ctrl+S no longer does; Esc twice (unsaved) comes back to the level select.
    /// </summary>
    [Fact]
    public void AnEditorKeyBoundOnTheControlsPageWorksInTheEditorOpenedFromTheLevelSelect()
    {
        string[] toEditorSave = ["key", "--delay", "60", .. Enumerable.Repeat("Down", 16)];
        var trace = Run(1500, [
            "sleep", "2", .. ControlsPageKeys.ToControls, .. toEditorSave, "sleep", "0.5", "key", "Return", "sleep", "0.3", "key", "m", "sleep", "0.5",
            "key", "Escape", "sleep", "0.3", "key", "Escape", "sleep", "0.8", "key", "Escape", "sleep", "0.5",
            "key", "l", "sleep", "0.8", "key", "e", "sleep", "1.5", .. ControlsPageKeys.Control("m"), "sleep", "0.5", "key", "bracketright", "sleep", "0.5", .. ControlsPageKeys.Control("s"), "sleep", "0.5",
            "key", "Escape", "sleep", "0.5", "key", "Escape", "sleep", "1.5"]);

        var controls = trace.FindLastIndex(t => t.Overlay == "controls");
        Assert.True(controls >= 0, "the controls page never opened");
        Assert.Contains("Save (with Ctrl): M, , ", trace[controls].Menu!);
        Assert.Contains("Mute: M, , ", trace[controls].Menu!);

        var editing = trace.Where(t => t.Overlay == "editor").Select(t => t.Menu!).ToList();
        Assert.True(editing.Count > 30, $"the editor showed for only {editing.Count} frames");
        Assert.All(editing, lines => Assert.Contains("Ctrl+M: save", lines[0], StringComparison.Ordinal));
        var own = Path.Combine(Folder, "data", "levels", "my-levels", "maze-1.level");
        var said = editing.Select(lines => lines[^1]).Distinct().ToList();
        Assert.Equal([$"A copy: {own} is written on Save", $"Saved \"Maze 1 copy\" to {own}"], said);
        var left = trace.FindLastIndex(t => t.Overlay == "editor");
        Assert.True(left < trace.Count - 10 && trace[left + 1].Overlay == "levels", "leaving the editor did not come back to the level select");

        // The copy is the built-in maze as it is, in the player's own pack: the longer chain was never saved.
        var (read, problem) = LevelFile.Read(own);
        Assert.Null(problem);
        Assert.Equal(LevelText.Write("", GameLevels.LEVEL1), LevelText.Write("", read!.Level));
    }

}

/// <summary>A clash on the controls page refused or swapped, and reset; a collection of its own.</summary>
[LongRunning]
public sealed class ControlsClashWindowTests : PauseWindowRun
{
    [Fact]
    public void AKeyOfAnotherActionIsRefusedOrSwappedAsShownAndResetBringsTheArrowsBack()
    {
        var trace = Run(900, [
            "sleep", "2", .. ControlsPageKeys.ToTiltLeft,
            "key", "Return", "sleep", "0.3", "key", "c", "sleep", "0.5", "key", "Escape", "sleep", "0.5",
            "key", "Return", "sleep", "0.3", "key", "c", "sleep", "0.5", "key", "Return", "sleep", "0.5",
            "key", "Up", "Up", "Up", "sleep", "0.3", "key", "Return", "sleep", "0.5"]);

        var page = trace.Where(t => t.Overlay == "controls").Select(t => t.Menu!).ToList();
        Assert.NotEmpty(page);
        string[] asked = ["C is Camera view's: Enter swaps the two, Esc keeps both as they were"];
        var shown = page.Select(m => (Left: m.Single(l => l.StartsWith("Tilt left:", StringComparison.Ordinal)), View: m.Single(l => l.StartsWith("Camera view:", StringComparison.Ordinal)), Status: m[^1])).ToList();
        var states = shown.Where((s, i) => i == 0 || s != shown[i - 1]).ToList();

        // In order: asked with nothing changed, refused (as it was), asked again, swapped, and reset.
        var asking = Enumerable.Range(0, states.Count).Where(i => asked.Contains(states[i].Status)).ToList();
        Assert.Equal(2, asking.Count);
        Assert.All(asking, i => Assert.Equal(("Tilt left: Left, A, D-pad left", "Camera view: C, , Y"), (states[i].Left, states[i].View)));
        Assert.Equal(("Tilt left: Left, A, D-pad left", "Camera view: C, , Y"), (states[asking[0] + 1].Left, states[asking[0] + 1].View));
        Assert.False(asked.Contains(states[asking[0] + 1].Status), "Esc did not answer the clash");
        var swapped = states[asking[1] + 1];
        Assert.Equal(("Tilt left: C, A, D-pad left", "Camera view: Left, , Y"), (swapped.Left, swapped.View));
        Assert.Equal(("Tilt left: Left, A, D-pad left", "Camera view: C, , Y"), (states[^1].Left, states[^1].View));

        using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "data", "settings.json")));
        Assert.Equal(["Left", "A"], stored.RootElement.GetProperty("bindings").GetProperty("tilt-left").GetProperty("keys").EnumerateArray().Select(k => k.GetString()));
    }
}
