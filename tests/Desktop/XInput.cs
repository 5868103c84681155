namespace TetherMaze.Tests.Desktop;

/// <summary>
/// Real X input for the windowed tests: a small driver script starts the game in the background, waits for its
/// window to be shown, gives it the keyboard focus, sends the xdotool commands, and waits for the game to end
/// (its --frames count ends it). "WINDOW" in a command stands for the game's window id, "ROOT" for the root
/// window's (focusing it takes the focus from the game).
/// </summary>
internal static class XInput
{
    private const string DriverScript = """
        #!/usr/bin/env bash
        # usage: drive-window.sh <xdotool command words...> -- <program> <arguments...>
        set -u
        actions=()
        while [ $# -gt 0 ] && [ "$1" != "--" ]; do actions+=("$1"); shift; done
        shift
        "$@" &
        game=$!
        window=$(timeout 60 xdotool search --sync --onlyvisible --name '^TetherMaze$' | head -n 1)
        if [ -z "$window" ]; then
          echo "drive-window: the game's window never appeared" >&2
          kill "$game" 2>/dev/null
          wait "$game"
          exit 90
        fi
        # Without a window manager nobody else hands out the focus, and keys go to the focused window.
        timeout 10 xdotool windowfocus --sync "$window" || echo "drive-window: could not focus the window" >&2
        root=$(xdotool search --maxdepth 0 --name '' 2>/dev/null | head -n 1)
        actions=("${actions[@]//WINDOW/$window}")
        if ! xdotool "${actions[@]//ROOT/${root:-0}}"; then
          echo "drive-window: xdotool failed" >&2
        fi
        wait "$game"
        """;

    /// <summary>The command that runs the game after it and sends it <paramref name="actions"/>, an xdotool command line.</summary>
    public static string[] Driver(string folder, params string[] actions)
    {
        if (DesktopProcess.FindOnPath("xdotool") is null)
        {
            throw new InvalidOperationException("xdotool is not on PATH: the input tests send real X events with it (apt-get install xdotool).");
        }

        var script = Path.Combine(folder, "drive-window.sh");
        File.WriteAllText(script, DriverScript.Replace("\r\n", "\n") + "\n");
        return ["bash", script, .. actions, "--"];
    }
}
