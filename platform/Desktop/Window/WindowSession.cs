using System.Numerics;
using Raylib_cs;
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Audio;
using TetherMaze.Desktop.Editor;
using TetherMaze.Desktop.Ghosts;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Levels;
using TetherMaze.Desktop.Overlays;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Settings;
using TetherMaze.Engine.UI;
using TetherMaze.Scripts;
using TetherMaze.SceneData;
using TetherMaze.Engine.Core;

namespace TetherMaze.Desktop.Window;

/// <summary>
/// What the window adds around the game: pausing (the pause keys, the window losing the focus or being minimised),
/// the pause, settings and controls menus, the settings themselves (mute, fullscreen and the map on their keys, the window's
/// place kept for the next start), the HUD's level clock and coins, the words that help a new player, the level
/// select over the title (its key or its button) and the best run's ghost. The
/// window's loop asks it before the game frames whether any may run, and lets it draw over the game.
/// </summary>
internal sealed class WindowSession : ITracedWindow, IDisposable
{
    private readonly Scene _scene;
    private readonly SettingsFile _settingsFile;
    private readonly Scene _overlays = new();
    private readonly UiRenderer _ui;
    private readonly HelpTexts _help;
    private readonly GameAudio _audio;
    private readonly SoundEvents _sounds;
    private readonly FloatingJoystick? _stick;
    private readonly LevelSelect _select;
    private readonly GhostRecorder? _ghostRecorder;
    private readonly GhostFigure? _ghost;
    private readonly PlayCorner _corner;
    private readonly ChainWarningLook _chainLook;
    private bool _pausedThisFrame;
    private bool _restartAsked;
    private bool _wasFocused;
    private readonly WindowPlace _place;
    private bool _bindingsChanged = true;
    private bool _gamepad;

    /// <param name="game">The game played; the ghosts are read from its folder, and kept there unless it is the demo.</param>
    /// <param name="audio">The window's sounds, which outlive any one game.</param>
    /// <param name="packs">The packs the level select offers besides the game's own; null for none.</param>
    public WindowSession(WindowGame game, GameSettings settings, SettingsFile settingsFile, UiRenderer ui, GameAudio audio, PackLibrary? packs = null)
    {
        var scene = game.Scene;
        _scene = scene;
        Settings = settings;
        _settingsFile = settingsFile;
        _ui = ui;
        _place = new WindowPlace(settings, Save);
        Record = new LevelRecord(scene);
        Menus = new PauseMenus(_overlays, settings, new PauseActions(Restart, InPlay, () => TitleRequested = true, AtTitle, () => QuitRequested = true, ToggleFullscreen, Save), () => _gamepad);
        _corner = new PlayCorner(_overlays);
        _chainLook = new ChainWarningLook(scene);
        _help = new HelpTexts(scene, Record, settings.Controls);
        _audio = audio;
        _sounds = new SoundEvents(scene, _audio);
        _stick = scene.FindObjectOfType<FloatingJoystick>(includeInactive: true);
        _select = new LevelSelect(_overlays, scene, packs);
        if (game.GhostFolder is { } ghosts)
        {
            _ghostRecorder = game.IsDemo ? null : new GhostRecorder(scene, ghosts, GameVersion.Current, scene.Services.Log);
            _ghost = new GhostFigure(scene, ghosts, GameVersion.Current);
        }

        _wasFocused = Raylib.IsWindowFocused();
    }

    public GameSettings Settings { get; }

    public bool Fullscreen => Settings.Fullscreen;

    public bool Mute => Settings.Mute;

    public LevelRecord Record { get; }

    public PauseMenus Menus { get; }

    /// <summary>No game frame runs in this drawn frame: a menu is open, or closed in this very frame.</summary>
    public bool Paused => _pausedThisFrame;

    public bool QuitRequested { get; private set; }

    /// <summary>"Quit to title" was chosen: the window leaves this game for a fresh one at its title.</summary>
    public bool TitleRequested { get; private set; }

    public LevelSelect Select => _select;

    /// <summary>Where the ghost stands in the maze's frame, or null when none shows.</summary>
    public System.Numerics.Vector3? Ghost => Settings.Ghost ? _ghost?.Position : null;

    /// <summary>How much of the ghost is drawn: 0 (none, or hidden behind the character) to 1.</summary>
    public float GhostVisibility => Settings.Ghost ? _ghost?.Visibility ?? 0f : 0f;

    /// <summary>"pause", "settings", "levels", "editor" or null: what overlay shows now.</summary>
    public string? Overlay => Editor is not null ? "editor" : Menus.Showing ?? (_select.IsOpen ? "levels" : null);

    /// <summary>The level editor opened from the level select, which the window's loop runs in place of the game; null when none is.</summary>
    public EditorScreen? Editor { get; set; }

    /// <summary>The maze (1 to 9) being practised, 0 in the game's own run of levels.</summary>
    public int PracticeMaze => _scene.FindObjectOfType<LevelManager>(includeInactive: true)?.PracticeMaze + 1 ?? 0;

    /// <summary>The name of the level from outside the nine being practised, or null.</summary>
    public string? PracticeLevel => _scene.FindObjectOfType<LevelManager>(includeInactive: true)?.OutsideName;

    /// <summary>What the level select has on (its page and choice), or null while it is closed.</summary>
    public string? SelectChoice => _select.IsOpen ? _select.SelectedText : null;

    public bool Focused { get; private set; } = true;

    /// <summary>The demo's words on screen now, or null.</summary>
    public string? Banner => _help.Banner;

    public IEnumerable<string>? Menu => Editor?.Lines ?? Menus.ShownLines;

    public string? ControlsHelp => _help.ControlsText;

    /// <summary>Right after the window opened: its place from the last run, and fullscreen if it was.</summary>
    public void RestoreWindow() => _place.Restore();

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

        // While the controls page waits for a key, that key is only the binding.
        bool capturing = wasOpen && Menus.Capturing;
        bool togglePause = !capturing && (devices.PausePressed(inMenu: wasOpen || _select.IsOpen) || (!wasOpen && devices.PointerPressed && _corner.ButtonHit(input.PointerPosition, ScreenSize())));
        if (!capturing && devices.Pressed(GameAction.Fullscreen))
        {
            ToggleFullscreen();
        }

        if (!capturing && devices.Pressed(GameAction.Mute))
        {
            Settings.Mute = !Settings.Mute;
            Save();
        }

        if (!capturing && devices.Pressed(GameAction.Map))
        {
            Settings.Map = !Settings.Map;
            Save();
        }

        if (wasOpen)
        {
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Menus.Update(devices, input.PointerPosition, screen);
            if (devices.PointerPressed || devices.KeysPressed.Count > 0 || devices.PadPressed.Count > 0)
            {
                _audio.Play(SoundCue.UiTap);
            }

            if (capturing)
            {
                devices.ClearPresses();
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
            // A menu over the title covers the select and its button; the select does not come back on resume.
            _select.Close();
            _select.ShowButton(false, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }

        bool selecting = !_pausedThisFrame && UpdateSelect(devices, demo);
        if (_pausedThisFrame || selecting)
        {
            // What was pressed in a menu belongs to the menu: no game frame after it may take it for its own press.
            input.BeginFrame(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }

        if (_select.Chosen is { } chosen)
        {
            // Handed to the game's input after the clearing above, so that the game's next frame, and a replay, sees it.
            input.Issue(GameCommands.Practise(chosen));
        }
        else if (_select.ChosenPackLevel is { } packLevel)
        {
            // Handed to the level manager as practice, kept under its pack and level; the title starts it in the game's next frame.
            var (pack, entry) = packLevel;
            _scene.FindObjectOfType<LevelManager>(includeInactive: true)?.BeginPractice(entry.Level!.Level, entry.Level.Name, PackLibrary.RecordKey(pack, entry));
            input.Issue(GameCommands.PlayOutsideLevel);
        }

        if (_restartAsked)
        {
            // Likewise after the clearing: the menu's Restart level is the game's input for its next frame.
            input.Issue(GameCommands.RestartLevel);
            _restartAsked = false;
        }

        ApplyControls();
        _chainLook.Update(Settings.ColourSafeWarning);
        devices.RampSeconds = Settings.KeyRampSeconds;
        _bindingsChanged |= devices.GamepadConnected != _gamepad;
        _gamepad = devices.GamepadConnected;
        _corner.Update(!_pausedThisFrame && InPlay(), Settings.Mute, Settings.Controls, _gamepad, _bindingsChanged);
        _help.Update(demo, _gamepad, _bindingsChanged);
        _bindingsChanged = false;
        _sounds.Update(_pausedThisFrame, Settings.EffectsGain, Settings.MusicGain);
    }

    /// <summary>After every game frame.</summary>
    public void AfterGameFrame()
    {
        _ghostRecorder?.AfterGameFrame();
        _ghost?.AfterGameFrame();
    }

    /// <summary>Over the drawn maze, under the screens: the ghost.</summary>
    public void DrawOverMaze(SceneRenderer renderer, int width, int height)
    {
        if (_ghost is { } ghost)
        {
            ghost.Enabled = Settings.Ghost;
            ghost.Draw(renderer, width, height);
        }
    }

    /// <summary>Over the drawn game: the HUD's words are already in the scene; the menus and the demo's banner.</summary>
    public void Draw(UiFont font, int width, int height)
    {
        _chainLook.Draw(width, height, Settings.ReducedMotion);
        _help.Draw(font, width, height, Settings.TextSize / 100f);
        if (Menus.IsOpen || _select.IsOpen || _select.ButtonShown || _corner.ButtonShown || _corner.MutedShown)
        {
            _ui.Draw(_overlays, width, height);
            _select.DrawPictures(width, height);
        }
    }

    /// <summary>Says the demo has ended, on screen for a moment.</summary>
    public void DemoTakenOver() => _help.DemoTakenOver();

    public void Dispose()
    {
        _place.Keep();
        Save();
        _select.Dispose();
        _overlays.Dispose();
        _sounds.Dispose();
        _ghostRecorder?.Dispose();
        _ghost?.Dispose();
    }

    private void Save()
    {
        // A change on the controls page reaches every line of help in the next frame.
        _bindingsChanged = true;
        _settingsFile.Change(Settings);
    }

    private void ToggleFullscreen() => _place.ToggleFullscreen();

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

    /// <summary>
    /// The level select's part of a drawn frame: its button shows on the title; L or a click on the button opens it;
    /// while open it takes the keys and presses. True when what was pressed belonged to the select.
    /// </summary>
    private bool UpdateSelect(DesktopInput devices, bool demo)
    {
        _select.Chosen = null;
        _select.EditChosen = null;
        _select.EditChosenFile = null;
        _select.ChosenPackLevel = null;
        bool title = ScreenView.Shown(_scene) == GameScreen.Title && !demo;
        if (!title)
        {
            _select.Close();
            _select.ShowButton(false, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            return false;
        }

        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var pointer = _scene.Input.PointerPosition;
        if (_select.IsOpen)
        {
            bool choose = devices.Pressed(GameAction.Confirm);
            _select.Update(devices.MenuMoves, devices.PointerPressed, choose, pointer, screen, devices.Pressed(GameAction.EditLevel));
            if (choose || devices.PointerPressed || devices.KeysPressed.Count > 0 || devices.PadPressed.Count > 0)
            {
                _audio.Play(SoundCue.UiTap);
            }

            _select.ShowButton(true, screen);
            return true;
        }

        _select.ShowButton(true, screen);
        if (devices.Pressed(GameAction.LevelSelect) || (devices.PointerPressed && _select.ButtonHit(pointer, screen)))
        {
            OpenSelect();
            _audio.Play(SoundCue.UiTap);
            return true;
        }

        return false;
    }

    /// <summary>The level select, opened with the keys it names as they are bound now.</summary>
    public void OpenSelect() => _select.Open(Settings.Controls.KeyText(GameAction.EditLevel));

    private bool InPlay() => ScreenView.Shown(_scene) == GameScreen.InGame;

    private bool AtTitle() => ScreenView.Shown(_scene) == GameScreen.Title;

    private static Vector2 ScreenSize() => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>The level again from its start: asked of the game's next frame, which the in-game screen takes.</summary>
    private void Restart() => _restartAsked = InPlay();
}
