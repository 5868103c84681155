/*
 * Builds the UI as a tree of scene objects: one canvas root, a full-size child for each screen,
 * and the labels, icons and panels beneath those. Build makes the root and hands each new screen
 * to its own method, which adds a controller and then the contents. Everything below the root goes
 * through Widget, which creates the object in its parent's scene, parents it and gives it its
 * rectangle; Label and Icon put one visual on top of that, and Panel adds a backing to an object
 * that already exists. Names such as "Level" recur on several screens, so a lookup by name has to
 * start from the right screen.
 */
using System.Numerics;
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.UI;
using TetherMaze.Scripts;

namespace TetherMaze.SceneData;

/// <summary>
/// The four screens under the screen manager, laid out in a 1280 x 720 reference canvas: the children the
/// screens look up ("Level", "Money/Text", "Warning", "Failed", "TapToRetry", the joystick) and the game's words.
/// </summary>
public static class ScreensFactory
{
    public const string UiName = "UI";

    /// <summary>The width, in reference units, that every screen's layout fits in: narrower windows shrink it.</summary>
    public const float NarrowestWidth = 720f;

    /// <summary>
    /// Shared palette: Gold and Ink are opaque, while Soft (alpha 0.85) and Shade (alpha 0.55) let
    /// what lies behind them show through.
    /// </summary>
    private static readonly ColorF Gold = Rgb(255, 206, 64);
    private static readonly ColorF Ink = Rgb(255, 255, 255);
    private static readonly ColorF Soft = new(1f, 1f, 1f, 0.85f);
    private static readonly ColorF Shade = new(0.02f, 0.03f, 0.08f, 0.55f);

    /// <summary>
    /// Returns the root with all four screens already attached. Each call creates another complete
    /// root in the scene, since nothing here looks for an existing one.
    /// </summary>
    public static SceneObject Build(Scene scene)
    {
        var ui = scene.CreateObject(UiName);
        ui.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f, NarrowestWidth = NarrowestWidth });
        ui.AddComponent(UIRect.Stretch());
        // Added before any screen exists, so whatever the manager does while being attached cannot
        // count on finding them.
        ui.AddComponent(new UIManager());

        BuildTitle(Screen(ui, "MainMenu"));
        BuildInGame(Screen(ui, "InGame"));
        BuildLose(Screen(ui, "Lose"));
        BuildWin(Screen(ui, "Win"));
        return ui;
    }

    private static void BuildTitle(SceneObject screen)
    {
        // The controller goes on before the screen's children are made, so its lookups by name can
        // only succeed once this method has finished. The other three screens are built in the
        // same order.
        screen.AddComponent(new MainMenuController());
        Label(screen, "Title", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(900f, 90f), "TETHERMAZE", 84f, Gold);
        Label(screen, "Level", new Vector2(0.5f, 0f), new Vector2(0f, 135f), new Vector2(600f, 60f), "LEVEL 1", 48f, Ink);
        CoinCounter(screen);
        var hint = Label(screen, "TapToPlay", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(900f, 56f), "Tap anywhere to play", 40f, Soft);
        Panel(hint, Shade, 0.5f);
        Icon(hint, "Hand", new Vector2(0.18f, 0.5f), new Vector2(40f, 40f), ImageShape.Hand, Soft);
        // The lines of help span the window less a margin: a narrow one shrinks their words rather than cutting them.
        Label(screen, "HowTo", Stretched(-115f, 40f), "Tilt the maze to roll to the finish. Mind the chain!", 28f, Soft);
        // Starts without words. Its bottom edge is 160 above the window's bottom, and "HowTo"
        // covers 115 to 155, which leaves 5 units between the rows.
        Label(screen, "Controls", Stretched(-160f, 34f), "", 24f, Soft);
    }

    private static void BuildInGame(SceneObject screen)
    {
        screen.AddComponent(new InGameMenuController());
        Label(screen, "Level", Vector2.Zero, new Vector2(28f, 22f), new Vector2(320f, 56f), "LEVEL 1", 44f, Ink, TextAlignment.Left);
        CoinCounter(screen);
        // The level label covers 22 to 78 from the top, so the clock starts just under it at 80.
        Label(screen, "Time", Vector2.Zero, new Vector2(28f, 80f), new Vector2(200f, 38f), "00:00.0", 32f, Soft, TextAlignment.Left);
        Label(screen, "LevelCoins", new Vector2(1f, 0f), new Vector2(-28f, 84f), new Vector2(190f, 36f), "", 28f, Soft, TextAlignment.Right);
        // Clear of the pause button in the corner, however narrow the window.
        Label(screen, "ChainHint", Stretched(-36f, 36f, 90f), "", 26f, Soft);

        // In the labels' row at the top, between "LEVEL N" and the coins: the views keep the maze out of that row.
        var warning = Widget(screen, "Warning", UIRect.At(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(560f, 56f)));
        // The animator and the clip are tied together only by the name "Show", so rename it in
        // both places.
        warning.AddComponent(new Animator(["Show"]));
        warning.AddComponent(new PopClip { Trigger = "Show", HoldSeconds = 1.2f });
        Panel(warning, new ColorF(0.75f, 0.08f, 0.08f, 0.85f), 0.5f);
        Icon(warning, "Icon", new Vector2(0f, 0.5f), new Vector2(40f, 40f), ImageShape.Warning, Gold, 14f);
        // With the anchors at opposite corners, Size is added to the parent's size: 560 - 76
        // leaves 484 units of width. The offset of 30 moves the text right, away from the icon,
        // which takes up 14 to 54.
        var text = Widget(warning, "Text", new UIRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = new Vector2(-76f, 0f), Offset = new Vector2(30f, 0f) });
        text.AddComponent(new TextLabel { Text = "The chain is stretched too far!", FontSize = 30f, Color = Ink });

        // Stretched over the whole screen, so the joystick's area is not tied to one corner.
        var joystick = Widget(screen, "Joystick", UIRect.Stretch());
        joystick.AddComponent(new FloatingJoystick { Radius = 40f });
    }

    private static void BuildLose(SceneObject screen)
    {
        screen.AddComponent(new LoseMenuController());
        // Put on the screen object itself, this tints the full window; an alpha of 0.35 keeps the
        // scene behind it visible.
        Panel(screen, new ColorF(0.25f, 0.02f, 0.04f, 0.35f), 0f);
        Panel(Label(screen, "Level", new Vector2(0.5f, 0.5f), new Vector2(0f, -152f), new Vector2(300f, 64f), "LEVEL 1", 48f, Ink), Shade, 0.5f);
        // Measured from the screen's middle, the level plate covers -184 to -120 and this banner
        // -105 to 25, so growing either by much closes the gap of 15.
        var failed = Label(screen, "Failed", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(860f, 130f), "OUCH! LEVEL FAILED", 72f, Rgb(255, 110, 110));
        Panel(failed, new ColorF(0.1f, 0.01f, 0.02f, 0.72f), 0.4f);
        failed.AddComponent(new Animator(["Show"]));
        // No HoldSeconds is given, so this clip keeps the component's default, unlike the
        // warning's 1.2.
        failed.AddComponent(new PopClip { Trigger = "Show" });
        var retry = Label(screen, "TapToRetry", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(700f, 56f), "Tap to try again", 40f, Soft);
        Panel(retry, Shade, 0.5f);
    }

    private static void BuildWin(SceneObject screen)
    {
        screen.AddComponent(new WinMenuController());
        Panel(screen, new ColorF(0.02f, 0.2f, 0.08f, 0.3f), 0f);
        Panel(Label(screen, "Level", new Vector2(0.5f, 0.5f), new Vector2(0f, -152f), new Vector2(300f, 64f), "LEVEL 1", 48f, Ink), Shade, 0.5f);
        var complete = Label(screen, "Complete", new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(860f, 130f), "LEVEL COMPLETE!", 76f, Gold);
        Panel(complete, new ColorF(0.01f, 0.08f, 0.04f, 0.72f), 0.4f);
        Panel(Label(screen, "Record", new Vector2(0.5f, 0.5f), new Vector2(0f, 125f), new Vector2(900f, 44f), "", 30f, Ink), Shade, 0.5f);
        // Built with its words in place whatever the result was; nothing here ties it to a record.
        // It covers 150 to 200 below the middle, 3 units under "Record".
        Label(screen, "NewRecord", new Vector2(0.5f, 0.5f), new Vector2(0f, 175f), new Vector2(500f, 50f), "NEW RECORD", 40f, Gold);
        var next = Label(screen, "TapToContinue", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(700f, 56f), "Tap for the next level", 40f, Soft);
        Panel(next, Shade, 0.5f);
    }

    /// <summary>The coin total at the top right: "Money" with a coin picture and its "Text".</summary>
    private static void CoinCounter(SceneObject screen)
    {
        var money = Widget(screen, "Money", UIRect.At(new Vector2(1f, 0f), new Vector2(-28f, 22f), new Vector2(190f, 56f)));
        Panel(money, Shade, 0.5f);
        var icon = Widget(money, "Icon", UIRect.At(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(40f, 40f)));
        icon.AddComponent(new UIImage { Shape = ImageShape.Coin, Color = Gold });
        // Takes 70 off the counter's width of 190, leaving 120 for the digits. They are
        // right-aligned, so a longer total grows leftwards, towards the coin.
        var text = Widget(money, "Text", new UIRect { AnchorMin = new Vector2(0f, 0f), AnchorMax = new Vector2(1f, 1f), Size = new Vector2(-70f, 0f), Offset = new Vector2(30f, 0f) });
        text.AddComponent(new TextLabel { Text = "0", FontSize = 40f, Color = Ink, Alignment = TextAlignment.Right });
    }

    /// <summary>A picture pinned inside <paramref name="parent"/> at <paramref name="anchor"/>, <paramref name="inset"/> in from the edge it is pinned to.</summary>
    private static void Icon(SceneObject parent, string name, Vector2 anchor, Vector2 size, ImageShape shape, ColorF color, float inset = 0f)
    {
        // Turns the inset into a signed shift towards the middle: 14 gives +14 at anchor 0 and -14
        // at anchor 1. At exactly 0.5 there is no nearer edge, so the inset is ignored.
        var offset = new Vector2(anchor.X < 0.5f ? inset : anchor.X > 0.5f ? -inset : 0f, 0f);
        Widget(parent, name, UIRect.At(anchor, offset, size)).AddComponent(new UIImage { Shape = shape, Color = color });
    }

    private static SceneObject Screen(SceneObject ui, string name) => Widget(ui, name, UIRect.Stretch());

    /// <summary>
    /// The parent must already belong to a scene, or the lookup of its Scene fails on null. That
    /// holds here because every parent descends from the root Build creates in one.
    /// </summary>
    private static SceneObject Widget(SceneObject parent, string name, UIRect rect)
    {
        var widget = parent.Scene!.CreateObject(name);
        widget.Transform.SetParent(parent.Transform, keepWorldPose: false);
        widget.AddComponent(rect);
        return widget;
    }

    /// <summary>A row at the bottom, <paramref name="fromBottom"/> above it, as wide as the window less <paramref name="margin"/> at each side.</summary>
    private static UIRect Stretched(float fromBottom, float height, float margin = 20f) =>
        new() { AnchorMin = new Vector2(0f, 1f), AnchorMax = new Vector2(1f, 1f), Pivot = new Vector2(0.5f, 1f), Offset = new Vector2(0f, fromBottom), Size = new Vector2(-2f * margin, height) };

    /// <summary>
    /// For rows whose rectangle is made beforehand, such as those from Stretched; the alignment
    /// stays at the TextLabel's default.
    /// </summary>
    private static SceneObject Label(SceneObject parent, string name, UIRect rect, string text, float fontSize, ColorF color)
    {
        var label = Widget(parent, name, rect);
        label.AddComponent(new TextLabel { Text = text, FontSize = fontSize, Color = color });
        return label;
    }

    private static SceneObject Label(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize, ColorF color, TextAlignment alignment = TextAlignment.Center)
    {
        var label = Widget(parent, name, UIRect.At(anchor, offset, size));
        label.AddComponent(new TextLabel { Text = text, FontSize = fontSize, Color = color, Alignment = alignment });
        return label;
    }

    /// <summary>
    /// Creates no object: the panel shares the target's rectangle, so a label's backing is exactly
    /// as large as the label.
    /// </summary>
    private static void Panel(SceneObject target, ColorF color, float roundness) =>
        target.AddComponent(new UIPanel { Color = color, Roundness = roundness });

    /// <summary>
    /// Alpha is fixed at 255, so translucent colours are written as ColorF directly.
    /// </summary>
    private static ColorF Rgb(byte r, byte g, byte b) => new Color32(r, g, b, 255).ToColorF();
}
