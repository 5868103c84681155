namespace TetherMaze.Desktop;

/// <summary>
/// Tells, before any native window code runs, what the window would be missing: a display, its GLX extension or
/// an OpenGL 3.3 context. The window library does not report these; it crashes inside its start. The context is
/// tried and thrown away beside the game's build (<see cref="GlxProbe"/>), which also loads the driver the window
/// then finds ready.
/// </summary>
internal static class DisplayGuard
{
    public const string NoDisplayMessage = "No display found: TetherMaze needs a graphical display (set DISPLAY, or run under xvfb-run).";

    /// <summary>A probe that has not answered by then is taken for a display that will not answer the window either.</summary>
    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Starts the check and returns at once: the answer is null when the window can open, else one line saying
    /// what is missing. The probe runs while the caller builds the scene.
    /// </summary>
    public static Task<string?> Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS always have a desktop session for a program started by a user.
            return Task.FromResult<string?>(null);
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return Task.FromResult<string?>(WithoutX());
        }

        return Probe(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
    }

    private static async Task<string?> Probe(string display)
    {
        var probe = Task.Run(() => GlxProbe.Check(display));
        if (await Task.WhenAny(probe, Task.Delay(ProbeLimit)).ConfigureAwait(false) != probe)
        {
            return $"No usable display: the display '{display}' did not answer within {ProbeLimit.TotalSeconds:0} s.";
        }

        return await probe.ConfigureAwait(false);
    }

    /// <summary>The window library here draws through X11 only; a Wayland session serves it through XWayland's DISPLAY.</summary>
    private static string WithoutX()
    {
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(wayland))
        {
            return NoDisplayMessage;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var socket = Path.IsPathRooted(wayland) ? wayland : string.IsNullOrEmpty(runtime) ? null : Path.Combine(runtime, wayland);
        return socket is not null && File.Exists(socket)
            ? "No X display: TetherMaze draws through X11, and this Wayland session offers no XWayland (DISPLAY is not set)."
            : $"No display found: WAYLAND_DISPLAY names '{wayland}', but no such Wayland socket exists, and DISPLAY is not set.";
    }
}
