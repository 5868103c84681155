using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Settings;
using TetherMaze.Engine.Core;

namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// The pause menu (Resume, Restart level, Settings, Quit to title, Quit game) and the settings page behind it. While
/// either is open the game is paused: the window runs no game frame at all. Quitting the game while a level is in
/// play asks once: the row says so, and choosing it again quits.
/// </summary>
internal sealed class PauseMenus
{
    private readonly MenuPage _pause;
    private readonly MenuPage _settings;
    private bool _quitAsked;

    public PauseMenus(Scene overlays, GameSettings settings, PauseActions actions)
    {
        _pause = new MenuPage(overlays, "Pause", "PAUSED",
        [
            new MenuRow(() => "Resume", Close),
            new MenuRow(() => "Restart level", () => { Close(); actions.Restart(); }, IsEnabled: actions.InPlay),
            new MenuRow(() => "Settings", OpenSettings),
            new MenuRow(() => "Quit to title", () => { Close(); actions.ToTitle(); }, IsEnabled: () => !actions.AtTitle()),
            new MenuRow(() => _quitAsked ? "Quit game? Choose again to quit" : "Quit game", QuitGame),
        ], back: Close, footer: "Esc, P or Start to resume");

        void QuitGame()
        {
            if (actions.InPlay() && !_quitAsked)
            {
                _quitAsked = true;
                return;
            }

            actions.Quit();
        }

        _settings = new MenuPage(overlays, "Settings", "SETTINGS",
        [
            Volume("Master volume", () => settings.MasterVolume, v => settings.MasterVolume = v, actions.Changed),
            Volume("Effects volume", () => settings.EffectsVolume, v => settings.EffectsVolume = v, actions.Changed),
            Volume("Music volume", () => settings.MusicVolume, v => settings.MusicVolume = v, actions.Changed),
            Toggle("Mute (M)", () => settings.Mute, v => settings.Mute = v, actions.Changed),
            Toggle("Fullscreen (F11)", () => settings.Fullscreen, _ => actions.ToggleFullscreen(), () => { }),
            Toggle("Anti-aliasing", () => settings.AntiAliasing, v => settings.AntiAliasing = v, actions.Changed),
            new MenuRow(
                () => $"Render scale   < {settings.RenderScale.Label()} >",
                () =>
                {
                    settings.RenderScale = settings.RenderScale == RenderScale.Half ? RenderScale.Auto : settings.RenderScale.Stepped(1);
                    actions.Changed();
                },
                by =>
                {
                    settings.RenderScale = settings.RenderScale.Stepped(by);
                    actions.Changed();
                }),
            Toggle("Invert left / right tilt", () => settings.InvertHorizontal, v => settings.InvertHorizontal = v, actions.Changed),
            Toggle("Invert up / down tilt", () => settings.InvertVertical, v => settings.InvertVertical = v, actions.Changed),
            new MenuRow(
                () => string.Create(CultureInfo.InvariantCulture, $"Drag sensitivity   < {settings.DragSensitivity:0.00} >"),
                Step: by =>
                {
                    settings.DragSensitivity = Math.Clamp(MathF.Round((settings.DragSensitivity + by * 0.25f) * 4f) / 4f, GameSettings.MinSensitivity, GameSettings.MaxSensitivity);
                    actions.Changed();
                }),
            Toggle("Level the maze when a drag is let go", () => settings.LevelOnDragRelease, v => settings.LevelOnDragRelease = v, actions.Changed),
            Toggle("Map in the close view (Tab)", () => settings.Map, v => settings.Map = v, actions.Changed),
            Toggle("Ghost of the best run", () => settings.Ghost, v => settings.Ghost = v, actions.Changed),
            new MenuRow(() => "Back", CloseSettings),
        ], back: CloseSettings, footer: "Arrows or a click: left half lowers, right half raises");
    }

    public bool IsOpen => _pause.IsOpen || _settings.IsOpen;

    /// <summary>"pause", "settings" or null: what shows now.</summary>
    public string? Showing => _settings.IsOpen ? "settings" : _pause.IsOpen ? "pause" : null;

    public MenuPage? OpenPage => _settings.IsOpen ? _settings : _pause.IsOpen ? _pause : null;

    public void OpenPause()
    {
        if (!IsOpen)
        {
            _quitAsked = false;
            _pause.Open();
        }
    }

    public void Close()
    {
        _quitAsked = false;
        _pause.Close();
        _settings.Close();
    }

    public void Update(IReadOnlyList<KeyboardKey> keys, bool pointerPressed, bool choosePressed, Vector2 pointer, Vector2 screen) =>
        OpenPage?.Update(keys, pointerPressed, choosePressed, pointer, screen);

    private void OpenSettings()
    {
        _pause.Close();
        _settings.Open();
    }

    private void CloseSettings()
    {
        _quitAsked = false;
        _settings.Close();
        _pause.Open();
    }

    private static MenuRow Volume(string name, Func<float> get, Action<float> set, Action changed) =>
        new(
            () => string.Create(CultureInfo.InvariantCulture, $"{name}   < {MathF.Round(get() * 100f):0}% >"),
            Step: by =>
            {
                set(Math.Clamp(MathF.Round(get() * 10f + by) / 10f, 0f, 1f));
                changed();
            });

    private static MenuRow Toggle(string name, Func<bool> get, Action<bool> set, Action changed) =>
        new(() => $"{name}   {(get() ? "ON" : "OFF")}", () =>
        {
            set(!get());
            changed();
        }, by =>
        {
            set(by > 0);
            changed();
        });
}

/// <summary>What the pause menus ask of the window.</summary>
/// <param name="InPlay">A level is in play: restarting it is offered, and quitting asks first.</param>
internal sealed record PauseActions(Action Restart, Func<bool> InPlay, Action ToTitle, Func<bool> AtTitle, Action Quit, Action ToggleFullscreen, Action Changed);
