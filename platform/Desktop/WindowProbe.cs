using Raylib_cs;

namespace TetherMaze.Desktop;

/// <summary>
/// The display check on Windows: opens, hidden, and closes the window the game will open, OpenGL 3.3 context and
/// all, in a child process of its own (<see cref="DisplayGuard"/>). Where no context can be had (a service or a
/// remote session without a driver for it) the window library crashes inside its start; here that costs the child.
/// </summary>
internal static class WindowProbe
{
    public const string NoWindowMessage = "No usable display: the window could not be opened (TetherMaze needs OpenGL 3.3).";

    /// <summary>The probe's whole run: exit 0 when the window can open, else the reason on one line and exit 3.</summary>
    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "TetherMaze display check");
        if (!Raylib.IsWindowReady())
        {
            Console.Out.WriteLine(NoWindowMessage);
            return ExitCodes.NoDisplay;
        }

        Raylib.CloseWindow();
        return ExitCodes.Ok;
    }
}
