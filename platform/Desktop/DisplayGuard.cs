using System.Runtime.InteropServices;

namespace TetherMaze.Desktop;

/// <summary>
/// Tells, before any native window code runs, whether there is a display to open a window on: opening a window
/// without one would end inside the native library instead of with a message.
/// </summary>
internal static partial class DisplayGuard
{
    public const string NoDisplayMessage = "No display found: TetherMaze needs a graphical display (set DISPLAY, or run under xvfb-run).";

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS always have a desktop session for a program started by a user.
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && CanOpenXDisplay())
        {
            return true;
        }

        // A Wayland session is trusted here; should the window still fail, the caller reports it after InitWindow.
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    private static bool CanOpenXDisplay()
    {
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception failure) when (failure is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
