using System.Diagnostics;

namespace TetherMaze.Desktop;

/// <summary>
/// Tells, before any native window code runs, what the window would be missing: a display, its GLX extension or
/// an OpenGL 3.3 context. The window library does not report these; it crashes inside its start. The context is
/// tried in a short-lived child process (<see cref="GlxProbe"/>; on Windows <see cref="WindowProbe"/>, which opens the
/// window itself, hidden), so that even a crashing driver becomes a message.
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
        if (OperatingSystem.IsWindows())
        {
            // A desktop session is there for a program a user starts, but not always OpenGL 3.3 (a remote or a
            // service session, a virtual machine's display): the window library crashes without it.
            return Task.Run(Probe);
        }

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // macOS always has a desktop session and OpenGL for a program started by a user.
            return Task.FromResult<string?>(null);
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return Task.FromResult<string?>(WithoutX());
        }

        // Even starting a process costs the first use of its machinery: that too runs beside the caller.
        return Task.Run(Probe);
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

    private static async Task<string?> Probe()
    {
        var start = ProbeStart();
        if (start is null)
        {
            // Nothing to start the probe with (an unusual host): the window is tried as it is.
            return null;
        }

        using var probe = new Process { StartInfo = start };
        try
        {
            probe.Start();
        }
        catch (Exception failure) when (failure is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }

        var answer = probe.StandardOutput.ReadToEndAsync();
        var crashReport = probe.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(ProbeLimit);
        try
        {
            await probe.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            probe.Kill();
            return OperatingSystem.IsWindows()
                ? $"No usable display: the test window did not open within {ProbeLimit.TotalSeconds:0} s."
                : $"No usable display: the display '{Environment.GetEnvironmentVariable("DISPLAY")}' did not answer within {ProbeLimit.TotalSeconds:0} s.";
        }

        var line = (await answer.ConfigureAwait(false)).Trim();
        _ = await crashReport.ConfigureAwait(false);
        return probe.ExitCode switch
        {
            ExitCodes.Ok => null,
            ExitCodes.NoDisplay when line.Length > 0 => line.Split('\n')[0].Trim(),

            // A crash inside the window library's start: on Windows, where it has no OpenGL 3.3 to offer.
            _ when OperatingSystem.IsWindows() => WindowProbe.NoWindowMessage,

            // Above 128 the probe ended by a signal: the driver crashed while making the test context.
            var code => $"No usable display: the OpenGL driver crashed while making a test OpenGL 3.3 context (exit {code}).",
        };
    }

    /// <summary>This program again, with the probe's flag: through the dotnet host when that is what runs us.</summary>
    private static ProcessStartInfo? ProbeStart()
    {
        var host = Environment.ProcessPath;
        if (string.IsNullOrEmpty(host))
        {
            return null;
        }

        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            // The game's own assembly beside the host's runtime files; a native build is its own program instead.
            var assembly = Path.Combine(AppContext.BaseDirectory, typeof(DisplayGuard).Assembly.GetName().Name + ".dll");
            if (!File.Exists(assembly))
            {
                return null;
            }

            start.ArgumentList.Add(assembly);
        }

        start.ArgumentList.Add(GlxProbe.Flag);
        return start;
    }
}
