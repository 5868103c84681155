using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Rendering;

namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// The lines of help that name keys, written from the binding table so that they name the keys in use (and the
/// pad's buttons while a pad is connected).
/// </summary>
internal static class HelpLines
{
    /// <summary>The title's line: every control a player needs to start.</summary>
    public static string Title(BindingTable keys, bool gamepad) => Join(
        Part("Play", ["click", .. Ways(keys, GameAction.Confirm, gamepad)]),
        Part("Tilt", [keys.TiltText(), "a drag", gamepad ? "left stick" : ""]),
        Part("Pause", Ways(keys, GameAction.Pause, gamepad)),
        Part("Levels", Ways(keys, GameAction.LevelSelect, gamepad)),
        Part("View", Ways(keys, GameAction.CameraView, gamepad)),
        Part("Map", Ways(keys, GameAction.Map, gamepad)),
        Part("Mute", Ways(keys, GameAction.Mute, gamepad)),
        gamepad ? "" : Part("Fullscreen", Ways(keys, GameAction.Fullscreen, gamepad)));

    /// <summary>The pause menu's line of what resumes.</summary>
    public static string Resume(BindingTable keys, bool gamepad)
    {
        var words = Or(Ways(keys, GameAction.Pause, gamepad));
        return words.Length > 0 ? $"{words} to resume" : "Resume to go on";
    }

    /// <summary>The pause menu's line of how to tilt.</summary>
    public static string Tilting(BindingTable keys, bool gamepad) => Join(
        Part("Tilt", [keys.TiltText(), gamepad ? "left stick" : ""]),
        Part("Half tilt", Ways(keys, GameAction.FineTilt, gamepad)));

    /// <summary>The pause menu's line of the other keys that work in a level.</summary>
    public static string InPlay(BindingTable keys, bool gamepad) => Join(
        Part("View", Ways(keys, GameAction.CameraView, gamepad)),
        Part("Map", Ways(keys, GameAction.Map, gamepad)),
        Part("Mute", Ways(keys, GameAction.Mute, gamepad)),
        Part("Fullscreen", Ways(keys, GameAction.Fullscreen, gamepad)));

    /// <summary>The line over the pause button in a level: "Esc or P: pause    C: view    Tab: map    M: mute".</summary>
    public static string Corner(BindingTable keys, bool gamepad) => string.Join("    ", new[]
    {
        Short("pause", Ways(keys, GameAction.Pause, gamepad)),
        Short("view", Ways(keys, GameAction.CameraView, gamepad)),
        Short("map", Ways(keys, GameAction.Map, gamepad)),
        Short("mute", Ways(keys, GameAction.Mute, gamepad)),
    }.Where(p => p.Length > 0));

    /// <summary>"MUTED (M)": the sign of muting names the key that undoes it.</summary>
    public static string Muted(BindingTable keys)
    {
        var words = Or(Ways(keys, GameAction.Mute, gamepad: false));
        return words.Length > 0 ? $"MUTED ({words})" : "MUTED";
    }

    private static string Short(string name, string[] ways)
    {
        var words = Or(ways);
        return words.Length > 0 ? $"{words}: {name}" : "";
    }

    /// <summary>The keys of an action, then its pad button when a pad is connected.</summary>
    private static string[] Ways(BindingTable keys, GameAction action, bool gamepad)
    {
        var named = keys.Keys(action).Select(InputNames.Key).ToList();

        // Both Shift keys (or both Ctrl, both Alt) say it in one word.
        foreach (var pair in (string[])["Shift", "Control", "Alt", "Super"])
        {
            if (named.Contains("Right " + pair) && named.IndexOf("Left " + pair) is var at and >= 0)
            {
                named[at] = pair;
                named.Remove("Right " + pair);
            }
        }

        return [.. named, gamepad ? keys.PadText(action) : ""];
    }

    /// <summary>"Pause: Esc, P or Start"; "" when nothing is bound to it.</summary>
    private static string Part(string name, string[] ways)
    {
        var words = Or(ways);
        return words.Length > 0 ? $"{name}: {words}" : "";
    }

    private static string Or(string[] ways)
    {
        var named = ways.Where(w => w.Length > 0).ToArray();
        return named.Length <= 1 ? string.Join("", named) : $"{string.Join(", ", named[..^1])} or {named[^1]}";
    }

    private static string Join(params string[] parts) => string.Join(TwoLines.Gap, parts.Where(p => p.Length > 0));
}
