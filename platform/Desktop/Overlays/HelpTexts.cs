using System.Numerics;
using Raylib_cs;
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.UI;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Helpers;
using TetherMaze.SceneData;

namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// The words the window fills into the screens: the controls on the title (for the devices there are), the
/// level's clock and coins in the HUD, one line about the chain in the first level, and the demo's banner.
/// </summary>
internal sealed class HelpTexts(Scene scene, LevelRecord record, BindingTable keys)
{
    public const string DemoBanner = "DEMO, not kept  -  any key, click or drag plays your own game";
    public const string TakenOverPrefix = "Your own game, from your level: ";
    public const string ChainHint = "Mind the chain: pulled too far it glows, warns and uncoils.";

    private const double TakenOverSeconds = 4.0;

    /// <summary>How far the title's word and level line move down in a narrow window: below the coins' row.</summary>
    private const float NarrowDrop = 44f;

    private readonly TextLabel? _controls = Label(scene, "MainMenu/Controls");
    private readonly TextLabel? _time = Label(scene, "InGame/Time");
    private readonly TextLabel? _levelCoins = Label(scene, "InGame/LevelCoins");
    private readonly TextLabel? _chainHint = Label(scene, "InGame/ChainHint");
    private readonly UIRect? _title = Rect(scene, "MainMenu/Title");
    private readonly UIRect? _level = Rect(scene, "MainMenu/Level");
    private readonly Vector2 _titleOffset = Rect(scene, "MainMenu/Title")?.Offset ?? Vector2.Zero;
    private readonly Vector2 _levelOffset = Rect(scene, "MainMenu/Level")?.Offset ?? Vector2.Zero;
    private double _takenOverUntil = double.NegativeInfinity;
    private string _takenOver = "";
    private string _controlsText = "";
    private (long Tenths, int Taken, int Placed) _shown = (-1, -1, -1);

    public string? Banner { get; private set; }

    /// <summary>The title's line of controls as it reads now.</summary>
    public string ControlsText => _controlsText;

    /// <param name="bindingsChanged">The table was edited since the last frame (or a pad came or went).</param>
    public void Update(bool demo, bool gamepad, bool bindingsChanged)
    {
        // Texts are made only when what they say changes: nothing is allocated in a frame like the last.
        if (bindingsChanged || _controlsText.Length == 0)
        {
            _controlsText = HelpLines.Title(keys, gamepad);
            SetText(_controls, _controlsText);
        }

        long tenths = TimeText.Tenths(record.Seconds);
        var shown = (tenths, record.CoinsTaken, record.CoinsPlaced);
        if (shown != _shown)
        {
            _shown = shown;
            SetText(_time, TimeText.Format(record.Seconds));
            SetText(_levelCoins, record.CoinsPlaced > 0 ? $"coins {record.CoinsText}" : "");
        }

        FitTitle(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

        bool firstLevel = scene.Services.Preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0) == 0;
        SetText(_chainHint, firstLevel ? ChainHint : "");

        Banner = demo ? DemoBanner : Raylib.GetTime() < _takenOverUntil ? _takenOver : null;

        // The end screens' own lines (the run, the record) stand where the banner would.
        if (ScreenView.Shown(scene) is GameScreen.Win or GameScreen.Lose)
        {
            Banner = null;
        }
    }

    /// <summary>The demo gave way to the player's own game: the banner says so, with the level it starts at.</summary>
    public void DemoTakenOver()
    {
        _takenOverUntil = Raylib.GetTime() + TakenOverSeconds;
        _takenOver = TakenOverPrefix + LevelLabel.Text(scene.Services.Preferences);
        Banner = _takenOver;
    }

    /// <param name="textScale">The player's text size (1 as laid out); the banner still fits the window's width.</param>
    public void Draw(UiFont font, int width, int height, float textScale = 1f)
    {
        if (Banner is not { } text)
        {
            return;
        }

        float size = MathF.Min(width / 34f, height / 24f) * textScale;
        var measured = font.Measure(text, size);
        if (measured.X > width * 0.92f)
        {
            size *= width * 0.92f / measured.X;
            measured = font.Measure(text, size);
        }

        // On the title, under its level line: the title's own lines of help fill the bottom.
        float top = ScreenView.Shown(scene) == GameScreen.Title ? height * 0.3f : height * 0.8f - measured.Y;
        var at = new Vector2((width - measured.X) * 0.5f, top);
        var pad = new Vector2(size * 0.6f, size * 0.3f);
        Raylib.DrawRectangleRounded(new Rectangle(at - pad, measured + pad * 2f), 0.5f, 8, new Color(10, 14, 30, 190));
        font.Draw(text, at, size, new Color(255, 206, 64, 255));
    }

    /// <summary>
    /// In a window too narrow for the title's word between the level select's button and the coins, the word and
    /// the level's line move down below that row.
    /// </summary>
    private void FitTitle(Vector2 screen)
    {
        if (_title is null || _level is null || _title.SceneObject.GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        bool narrow = screen.X / canvas.ScaleFor(screen.X, screen.Y) < LevelSelect.TitleRowWidth;
        _title.Offset = narrow ? _titleOffset + new Vector2(0f, NarrowDrop) : _titleOffset;
        _level.Offset = narrow ? _levelOffset + new Vector2(0f, NarrowDrop) : _levelOffset;
    }

    private static UIRect? Rect(Scene scene, string path) =>
        scene.Find(ScreensFactory.UiName)?.Transform.FindPath(path)?.SceneObject.GetComponent<UIRect>();

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null && label.Text != text)
        {
            label.Text = text;
        }
    }

    private static TextLabel? Label(Scene scene, string path) =>
        scene.Find(ScreensFactory.UiName)?.Transform.FindPath(path)?.SceneObject.GetComponent<TextLabel>();
}
