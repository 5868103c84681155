/*
 * Builds the pause, settings, controls and accessibility pages and passes each frame's input to
 * the one that is open. OpenPause shows the first page, Update then feeds it, and the rows' own
 * actions close one page and open the next, which keeps a single page open at a time. The rows
 * hold delegates that read and write the shared GameSettings directly, so there is no copy to
 * apply or cancel. Whatever lies outside the menus, such as restarting, quitting or reacting to a
 * changed setting, goes through the PauseActions delegates.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Settings;
using TetherMaze.Engine.Core;

namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// The pause menu (Resume, Restart level, Settings, Quit to title, Quit game), the settings page behind it and the
/// controls page behind that. While any is open the game is paused: the window runs no game frame at all. Quitting the game while a level is in
/// play asks once: the row says so, and choosing it again quits.
/// </summary>
internal sealed class PauseMenus
{
    private readonly MenuPage _pause;
    private readonly MenuPage _settings;
    private readonly ControlsPage _controls;
    private readonly MenuPage _access;
    /// <summary>
    /// True once quitting has been asked for during a level. It lasts while the pause page stays
    /// open, even if the choice moves to another row, and OpenPause, Close and CloseSettings clear
    /// it.
    /// </summary>
    private bool _quitAsked;

    /// <param name="gamepad">A pad is connected: the help lines name its buttons too.</param>
    public PauseMenus(Scene overlays, GameSettings settings, PauseActions actions, Func<bool> gamepad)
    {
        // Read once here and captured by the row and footer delegates, so they follow changes made
        // inside this table, but not another table assigned to settings.Controls later.
        var keys = settings.Controls;
        // Restart and Quit to title close the menus before they call their action, so IsOpen is
        // already false when it runs. Row texts are read again at every update, but the footer
        // lines only when the page opens.
        _pause = new MenuPage(overlays, "Pause", "PAUSED",
        [
            new MenuRow(() => "Resume", Close),
            new MenuRow(() => "Restart level", () => { Close(); actions.Restart(); }, IsEnabled: actions.InPlay),
            new MenuRow(() => "Settings", OpenSettings),
            new MenuRow(() => "Quit to title", () => { Close(); actions.ToTitle(); }, IsEnabled: () => !actions.AtTitle()),
            new MenuRow(() => _quitAsked ? "Quit game? Choose again to quit" : "Quit game", QuitGame),
        ], Close, () => HelpLines.Resume(keys, gamepad()), () => HelpLines.Tilting(keys, gamepad()), () => HelpLines.InPlay(keys, gamepad()));

        void QuitGame()
        {
            // Outside a level this quits at the first choice. In a level the first choice only
            // sets the flag, and the page's refresh at the end of the same update shows the
            // question in the row.
            if (actions.InPlay() && !_quitAsked)
            {
                _quitAsked = true;
                return;
            }

            actions.Quit();
        }

        // Rows that carry only a Step are raised by confirm and stepped by the clicked half. Where
        // a row has a Choose as well, confirm and a click both run that, and only left and right
        // reach its Step.
        _settings = new MenuPage(overlays, "Settings", "SETTINGS",
        [
            Volume("Master volume", () => settings.MasterVolume, v => settings.MasterVolume = v, actions.Changed),
            Volume("Effects volume", () => settings.EffectsVolume, v => settings.EffectsVolume = v, actions.Changed),
            Volume("Music volume", () => settings.MusicVolume, v => settings.MusicVolume = v, actions.Changed),
            Toggle(() => WithKey("Mute", GameAction.Mute), () => settings.Mute, v => settings.Mute = v, actions.Changed),
            Toggle(() => WithKey("Fullscreen", GameAction.Fullscreen), () => settings.Fullscreen, _ => actions.ToggleFullscreen(), () => { }),
            Toggle("Anti-aliasing", () => settings.AntiAliasing, v => settings.AntiAliasing = v, actions.Changed),
            new MenuRow(
                () => $"Render scale   < {settings.RenderScale.Label()} >",
                () =>
                {
                    // Choosing goes forward only, so Half leads back to Auto and every scale can
                    // be reached with confirm alone.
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
                    // Rounds to quarters after the step, which brings an odd stored value onto the
                    // grid: 1.1 stepped up gives 1.35, times 4 is 5.4, rounded 5, so 1.25. The
                    // clamp comes last and keeps the limits.
                    settings.DragSensitivity = Math.Clamp(MathF.Round((settings.DragSensitivity + by * 0.25f) * 4f) / 4f, GameSettings.MinSensitivity, GameSettings.MaxSensitivity);
                    actions.Changed();
                }),
            new MenuRow(
                () => settings.KeyRampSeconds <= 0f ? "Keys tilt fully   < at once >" : string.Create(CultureInfo.InvariantCulture, $"Keys tilt fully in   < {settings.KeyRampSeconds:0.0} s >"),
                Step: by =>
                {
                    // Works in tenths of a second and moves two at a time: 0.3 up is 3 + 2 = 5, so
                    // 0.5. From 0.1 down the result is -0.1, which the clamp turns into 0, shown
                    // as "at once".
                    settings.KeyRampSeconds = Math.Clamp(MathF.Round(settings.KeyRampSeconds * 10f + by * 2f) / 10f, 0f, GameSettings.MaxKeyRamp);
                    actions.Changed();
                }),
            Toggle("Level the maze when a drag is let go", () => settings.LevelOnDragRelease, v => settings.LevelOnDragRelease = v, actions.Changed),
            Toggle(() => WithKey("Map in the close view", GameAction.Map), () => settings.Map, v => settings.Map = v, actions.Changed),
            Toggle("Ghost of the best run", () => settings.Ghost, v => settings.Ghost = v, actions.Changed),
            new MenuRow(() => "Controls", OpenControls),
            new MenuRow(() => "Accessibility", OpenAccess),
            new MenuRow(() => "Back", CloseSettings),
        ], CloseSettings, () => "Arrows or a click: left half lowers, right half raises");
        _controls = new ControlsPage(overlays, keys, actions.Changed, CloseControls);

        // "Mute (M)": a row names the key of its action as bound now.
        string WithKey(string name, GameAction action) =>
            keys.KeyText(action) is { Length: > 0 } key ? $"{name} ({key})" : name;
        _access = new MenuPage(overlays, "Accessibility", "ACCESSIBILITY",
        [
            Toggle("Chain warning without colour", () => settings.ColourSafeWarning, v => settings.ColourSafeWarning = v, actions.Changed),
            new MenuRow(
                () => string.Create(CultureInfo.InvariantCulture, $"Text size   < {settings.TextSize} % >"),
                Step: by =>
                {
                    // A size missing from the list gives index -1, and a step either way then
                    // lands on the first size (-1 + 1 = 0, and -2 is clamped to 0). At both ends
                    // of the list a further step stays put.
                    int at = Math.Clamp(Array.IndexOf(GameSettings.TextSizes, settings.TextSize) + by, 0, GameSettings.TextSizes.Length - 1);
                    settings.TextSize = GameSettings.TextSizes[at];
                    actions.Changed();
                }),
            Toggle("Reduced motion", () => settings.ReducedMotion, v => settings.ReducedMotion = v, actions.Changed),
            Toggle("High-contrast HUD", () => settings.HighContrastHud, v => settings.HighContrastHud = v, actions.Changed),
            new MenuRow(() => "Back", CloseAccess),
        ], CloseAccess, () => "Every change shows at once");
    }

    public bool IsOpen => _pause.IsOpen || _settings.IsOpen || _controls.IsOpen || _access.IsOpen;

    /// <summary>The controls page waits for a key to bind: no key may do anything else meanwhile.</summary>
    public bool Capturing => _controls.Capturing;

    /// <summary>"pause", "settings", "controls" or null: what shows now.</summary>
    public string? Showing => _controls.IsOpen ? "controls" : _access.IsOpen ? "accessibility" : _settings.IsOpen ? "settings" : _pause.IsOpen ? "pause" : null;

    /// <summary>Every line of the page that shows, rows first, or null.</summary>
    public IEnumerable<string>? ShownLines => _controls.IsOpen ? _controls.RowTexts : OpenPage is { } page ? page.RowTexts.Concat(page.FooterTexts) : null;

    /// <summary>
    /// Null when nothing is open and also while the controls page shows, because that is not a
    /// MenuPage. Use IsOpen to ask whether the game is covered.
    /// </summary>
    public MenuPage? OpenPage => _access.IsOpen ? _access : _settings.IsOpen ? _settings : _pause.IsOpen ? _pause : null;

    /// <summary>
    /// Does nothing while any page is open, so calling it from the settings neither returns to the
    /// pause page nor resets the choice.
    /// </summary>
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
        _controls.Close();
        _access.Close();
    }

    /// <summary>
    /// The page is picked before its input is handled, so a page opened by this call gets no input
    /// until the next one, and the press that opened it cannot also choose a row there.
    /// </summary>
    public void Update(DesktopInput devices, Vector2 pointer, Vector2 screen)
    {
        if (_controls.IsOpen)
        {
            // The controls page gets the raw keys and pad buttons instead of menu moves, since it
            // has to see which one is pressed to bind it.
            _controls.Update(devices.KeysPressed, devices.PadPressed, devices.PointerPressed, pointer, screen);
            return;
        }

        OpenPage?.Update(devices.MenuMoves, devices.PointerPressed, devices.Pressed(GameAction.Confirm), pointer, screen);
    }

    private void OpenSettings()
    {
        _pause.Close();
        _settings.Open();
    }

    private void OpenAccess()
    {
        _settings.Close();
        _access.Open();
    }

    private void CloseAccess()
    {
        _access.Close();
        _settings.Open();
    }

    private void OpenControls()
    {
        _settings.Close();
        _controls.Open();
    }

    private void CloseControls()
    {
        _controls.Close();
        _settings.Open();
    }

    private void CloseSettings()
    {
        // This way back does not pass through OpenPause, so the flag is cleared here too: after a
        // visit to the settings, quitting asks again.
        _quitAsked = false;
        _settings.Close();
        _pause.Open();
    }

    /// <summary>
    /// Steps by ten points on a grid of tenths, kept within 0 and 1. A stored 0.75 becomes 7.5 + 1
    /// = 8.5, which rounds to the even 8, so 0.8; stepped down, 6.5 rounds to 6, so 0.6.
    /// </summary>
    private static MenuRow Volume(string name, Func<float> get, Action<float> set, Action changed) =>
        new(
            () => string.Create(CultureInfo.InvariantCulture, $"{name}   < {MathF.Round(get() * 100f):0}% >"),
            Step: by =>
            {
                set(Math.Clamp(MathF.Round(get() * 10f + by) / 10f, 0f, 1f));
                changed();
            });

    private static MenuRow Toggle(string name, Func<bool> get, Action<bool> set, Action changed) => Toggle(() => name, get, set, changed);

    /// <summary>
    /// Choosing passes the opposite of the present value to set, while a step passes true for right
    /// and false for left whatever the value is now. The name is a delegate so that a key shown in
    /// it stays current.
    /// </summary>
    private static MenuRow Toggle(Func<string> name, Func<bool> get, Action<bool> set, Action changed) =>
        new(() => $"{name()}   {(get() ? "ON" : "OFF")}", () =>
        {
            set(!get());
            // Called after set, so that the callback finds the new value; it runs even when a step
            // leaves the value as it was.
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
