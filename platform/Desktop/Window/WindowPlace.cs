using Raylib_cs;
using TetherMaze.Desktop.Settings;

namespace TetherMaze.Desktop.Window;

/// <summary>
/// The window's place and size on the desktop: brought back from the settings at start (onto a screen that is there),
/// fullscreen and back, and kept for the next start.
/// </summary>
internal sealed class WindowPlace(GameSettings settings, Action save)
{
    private WindowPlacement? _windowed;

    private GameSettings Settings => settings;

    /// <summary>Right after the window opened: its place from the last run, and fullscreen if it was.</summary>
    public void Restore()
    {
        if (Settings.Window is { } placement && Raylib.GetMonitorCount() > 0)
        {
            int monitor = Raylib.GetCurrentMonitor();
            int width = Math.Min(placement.Width, Math.Max(GameSettings.MinWindowWidth, Raylib.GetMonitorWidth(monitor)));
            int height = Math.Min(placement.Height, Math.Max(GameSettings.MinWindowHeight, Raylib.GetMonitorHeight(monitor)));
            Raylib.SetWindowSize(width, height);
            var onScreen = (placement with { Width = width, Height = height }).BroughtOnto(Screens());
            Raylib.SetWindowPosition(onScreen.X, onScreen.Y);
        }

        Raylib.SetWindowMinSize(GameSettings.MinWindowWidth, GameSettings.MinWindowHeight);
        if (Settings.Fullscreen)
        {
            Settings.Fullscreen = false;
            ToggleFullscreen();
        }
    }

    /// <summary>The monitors' rectangles on the desktop.</summary>
    private static List<(int X, int Y, int Width, int Height)> Screens()
    {
        var screens = new List<(int X, int Y, int Width, int Height)>();
        for (var monitor = 0; monitor < Raylib.GetMonitorCount(); monitor++)
        {
            var at = Raylib.GetMonitorPosition(monitor);
            screens.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)));
        }

        return screens;
    }

    /// <summary>Fullscreen to windowed and back (F11, the settings), saved at once.</summary>
    public void ToggleFullscreen()
    {
        if (!Settings.Fullscreen)
        {
            // Kept so that the next start opens the window as it was, not at the size of the whole screen.
            var position = Raylib.GetWindowPosition();
            _windowed = new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        Raylib.ToggleBorderlessWindowed();
        Settings.Fullscreen = !Settings.Fullscreen;
        Save();
    }

    /// <summary>The window's place as it stands now, kept in the settings for the next start (saved by the caller).</summary>
    public void Keep()
    {
        if (!Settings.Fullscreen && !Raylib.IsWindowMinimized())
        {
            var position = Raylib.GetWindowPosition();
            _windowed = new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        if (_windowed is not null)
        {
            Settings.Window = _windowed;
        }
    }

    private void Save() => save();
}
