using System.Numerics;
using Raylib_cs;
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Audio;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Overlays;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Settings;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.UI;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.SceneData;
using TetherMaze.Engine.Core;

namespace TetherMaze.Desktop;

/// <summary>
/// What the window adds around the game: pausing (Esc, P, a gamepad's Start, the window losing the focus or being
/// minimised), the pause and settings menus, the settings themselves (mute on M, fullscreen on F11, the window's
/// place kept for the next start), the HUD's level clock and coins, and the words that help a new player. The
/// window's loop asks it before the game frames whether any may run, and lets it draw over the game.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    private readonly Scene _scene;
    private readonly SettingsFile _settingsFile;
    private readonly Scene _overlays = new();
    private readonly UiRenderer _ui;
    private readonly HelpTexts _help;
    private readonly GameAudio _audio;
    private readonly SoundEvents _sounds;
    private readonly FloatingJoystick? _stick;
    private bool _pausedThisFrame;
    private bool _wasFocused;
    private WindowPlacement? _windowed;

    public WindowSession(Scene scene, GameSettings settings, SettingsFile settingsFile, UiRenderer ui)
    {
        _scene = scene;
        Settings = settings;
        _settingsFile = settingsFile;
        _ui = ui;
        Record = new LevelRecord(scene);
        Menus = new PauseMenus(_overlays, settings, new PauseActions(Restart, CanRestart, () => QuitRequested = true, ToggleFullscreen, Save));
        _help = new HelpTexts(scene, Record);
        _audio = GameAudio.Open(scene.Services.Log);
        _sounds = new SoundEvents(scene, _audio);
        _stick = scene.FindObjectOfType<FloatingJoystick>(includeInactive: true);
        _wasFocused = Raylib.IsWindowFocused();
    }

    public GameSettings Settings { get; }

    public LevelRecord Record { get; }

    public PauseMenus Menus { get; }

    /// <summary>No game frame runs in this drawn frame: a menu is open, or closed in this very frame.</summary>
    public bool Paused => _pausedThisFrame;

    public bool QuitRequested { get; private set; }

    public bool Focused { get; private set; } = true;

    /// <summary>The demo's words on screen now, or null.</summary>
    public string? Banner => _help.Banner;

    /// <summary>Right after the window opened: its place from the last run, and fullscreen if it was.</summary>
    public void RestoreWindow()
    {
        if (Settings.Window is { } placement && Raylib.GetMonitorCount() > 0)
        {
            int monitor = Raylib.GetCurrentMonitor();
            int width = Math.Min(placement.Width, Math.Max(GameSettings.MinWindowWidth, Raylib.GetMonitorWidth(monitor)));
            int height = Math.Min(placement.Height, Math.Max(GameSettings.MinWindowHeight, Raylib.GetMonitorHeight(monitor)));
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition(placement.X, placement.Y);
        }

        Raylib.SetWindowMinSize(GameSettings.MinWindowWidth, GameSettings.MinWindowHeight);
        if (Settings.Fullscreen)
        {
            Settings.Fullscreen = false;
            ToggleFullscreen();
        }
    }

    /// <summary>Before the game frames of a drawn frame: the window's own keys, pausing, and the menus.</summary>
    public void BeforeFrames(DesktopInput devices, bool demo)
    {
        var input = _scene.Input;
        bool wasOpen = Menus.IsOpen;

        // Losing the focus or being minimised pauses; a window that never had the focus (no window manager) does not.
        bool focused = Raylib.IsWindowFocused();
        Focused = focused;
        if ((_wasFocused && !focused) || Raylib.IsWindowMinimized())
        {
            Menus.OpenPause();
        }

        _wasFocused = focused;

        bool togglePause = devices.StartPressed;
        foreach (var key in devices.KeysPressed)
        {
            switch (key)
            {
                case KeyboardKey.F11:
                    ToggleFullscreen();
                    break;
                case KeyboardKey.M:
                    Settings.Mute = !Settings.Mute;
                    Save();
                    break;
                case KeyboardKey.P:
                    togglePause = true;
                    break;
                case KeyboardKey.Escape when !wasOpen:
                    togglePause = true;
                    break;
            }
        }

        if (wasOpen)
        {
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool choose = devices.KeysPressed.Any(k => k is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space) || devices.GamepadAPressed;
            Menus.Update(devices.KeysPressed, devices.PointerPressed, choose, input.PointerPosition, screen);
            if (choose || devices.PointerPressed || devices.KeysPressed.Count > 0)
            {
                _audio.Play(SoundCue.UiTap);
            }

            if (togglePause)
            {
                Menus.Close();
            }
        }
        else if (togglePause)
        {
            Menus.OpenPause();
        }

        _pausedThisFrame = wasOpen || Menus.IsOpen;
        if (_pausedThisFrame)
        {
            // What was pressed in a menu belongs to the menu: no game frame after it may take it for its own press.
            input.BeginFrame(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }

        ApplyControls();
        _help.Update(demo);
        _sounds.Update(_pausedThisFrame, Settings.EffectsGain, Settings.MusicGain);
    }

    /// <summary>After every game frame.</summary>
    public void AfterGameFrame() => Record.AfterGameFrame();

    /// <summary>Over the drawn game: the HUD's words are already in the scene; the menus and the demo's banner.</summary>
    public void Draw(UiFont font, int width, int height)
    {
        _help.Draw(font, width, height);
        if (Menus.IsOpen)
        {
            _ui.Draw(_overlays, width, height);
        }
    }

    /// <summary>Says the demo has ended, on screen for a moment.</summary>
    public void DemoTakenOver() => _help.DemoTakenOver();

    public void Dispose()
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

        Save();
        _overlays.Dispose();
        _audio.Dispose();
    }

    private void Save() => _settingsFile.Save(Settings);

    private void ToggleFullscreen()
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

    /// <summary>The settings that shape the stick: inverted axes, the drag's reach, levelling on let-go.</summary>
    private void ApplyControls()
    {
        if (_stick is { } stick)
        {
            stick.Radius = FloatingJoystick.DefaultRadius / Settings.DragSensitivity;
            stick.Flip = new Vector2(Settings.InvertHorizontal ? -1f : 1f, Settings.InvertVertical ? -1f : 1f);
            stick.LevelOnRelease = Settings.LevelOnDragRelease;
        }
    }

    private bool CanRestart() => ScreenView.Shown(_scene) == GameScreen.InGame;

    /// <summary>The level again from its start, as a retry from the lose screen would do; the character stops first.</summary>
    private void Restart()
    {
        if (!CanRestart())
        {
            return;
        }

        if (_scene.Find(PlayerFactory.PlayerName)?.GetComponent<RigidBody>() is { } body)
        {
            body.IsKinematic = true;
        }

        EventDispatcher.Instance.Notify(Constants.EventKeys.LEVEL_RETRY);
        EventDispatcher.Instance.Notify(Constants.EventKeys.LEVEL_START);
    }
}
