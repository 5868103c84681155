namespace TetherMaze.Tests.Desktop;

/// <summary>
/// Real X input for the windowed tests: a small driver script starts the game in the background, waits for its
/// window to be shown, gives it the keyboard focus, sends the xdotool commands, and waits for the game to end
/// (its --frames count ends it). "WINDOW" in a command stands for the game's window id, "ROOT" for the root
/// window's (focusing it takes the focus from the game). A "sleep S" between commands waits S seconds of the
/// game's own frames, read off its --trace (a line a drawn frame, 60 a second; the game is traced aside when its
/// test does not trace it), so the input lands on the same frames on a busy machine; the level editor, which
/// takes no trace, waits S seconds of wall time.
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
        # A game run with --trace writes a line each drawn frame, each 1/60 s of its time: a pause in the input is
        # counted in those frames, so the input lands on the same frames however busy the machine is. A game not
        # traced by its test is traced aside for that (the level editor takes no trace: its pauses are wall time).
        trace=""
        previous=""
        editor=0
        for arg in "$@"; do
          if [ "$previous" = "--trace" ]; then trace="$arg"; fi
          if [ "$arg" = "--edit" ]; then editor=1; fi
          previous="$arg"
        done
        pacing=""
        if [ -z "$trace" ] && [ $editor = 0 ]; then
          pacing=$(mktemp -d)
          trace="$pacing/frames.jsonl"
          set -- "$@" --trace "$trace"
        fi
        finish() {
          wait "$game"
          local code=$?
          if [ -n "$pacing" ]; then rm -rf "$pacing"; fi
          exit $code
        }
        "$@" &
        game=$!
        window=$(timeout 60 xdotool search --sync --onlyvisible --name '^TetherMaze$' | head -n 1)
        if [ -z "$window" ]; then
          echo "drive-window: the game's window never appeared" >&2
          kill "$game" 2>/dev/null
          wait "$game"
          if [ -n "$pacing" ]; then rm -rf "$pacing"; fi
          exit 90
        fi
        # Without a window manager nobody else hands out the focus, and keys go to the focused window.
        timeout 10 xdotool windowfocus --sync "$window" || echo "drive-window: could not focus the window" >&2
        root=$(xdotool search --maxdepth 0 --name '' 2>/dev/null | head -n 1)
        actions=("${actions[@]//WINDOW/$window}")
        actions=("${actions[@]//ROOT/${root:-0}}")
        # The waits below poll often for as long as a test runs, beside many other tests: they start no process.
        # The trace is read on from where the last look left it, and a read that times out on a pipe nobody
        # writes to is the pause between looks.
        frames=0
        traced=""
        exec {idle}<> <(:)
        count_frames() {
          if [ -z "$traced" ]; then
            [ -f "$trace" ] || return 0
            exec {traced}< "$trace"
          fi
          local line
          # A line not ended yet is taken in part and counted when its end is read.
          while IFS= read -r -u "$traced" line; do frames=$((frames + 1)); done
          return 0
        }
        pause() {
          if [ -z "$trace" ]; then sleep "$1"; return; fi
          count_frames
          local until=$(( frames + $(awk -v s="$1" 'BEGIN { printf "%d", s * 60 + 0.5 }') ))
          while [ "$frames" -lt "$until" ] && kill -0 "$game" 2>/dev/null; do
            read -r -t 0.02 -u "$idle" _ || true
            count_frames
          done
        }
        send() {
          if [ $# -gt 0 ] && ! xdotool "$@"; then
            echo "drive-window: xdotool failed" >&2
            return 1
          fi
        }
        words=()
        count=${#actions[@]}
        i=0
        failed=0
        while [ $i -lt $count ] && [ $failed = 0 ]; do
          word="${actions[$i]}"
          if [ "$word" = "sleep" ] && [ $((i + 1)) -lt $count ]; then
            send "${words[@]}" || failed=1
            words=()
            [ $failed = 0 ] && pause "${actions[$((i + 1))]}"
            i=$((i + 2))
          else
            words+=("$word")
            i=$((i + 1))
          fi
        done
        if [ $failed = 0 ]; then send "${words[@]}"; fi
        finish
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
