using System.Numerics;
using TetherMaze.Desktop.Input;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.UI;

namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// The bottom corners of the window: while a level is in play, a small pause button (a mouse-only player has no
/// other way to pause) with the keys that act on the level named beside it; on every screen, "MUTED (M)" while the
/// sound is muted, so that M is never a silent key. Both name the keys the binding table holds.
/// </summary>
internal sealed class PlayCorner
{
    public const string MutedText = "MUTED (M)";

    private static readonly ColorF Shade = new(0.06f, 0.08f, 0.16f, 0.8f);
    private static readonly ColorF Gold = new(1f, 0.81f, 0.25f, 1f);
    private static readonly ColorF Soft = new(1f, 1f, 1f, 0.75f);

    private readonly SceneObject _button;
    private readonly UIRect _buttonRect;
    private readonly TextLabel _keys;
    private readonly SceneObject _muted;
    private readonly TextLabel _mutedLabel;

    public PlayCorner(Scene overlays)
    {
        _button = overlays.CreateObject("PauseButton");
        _button.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f, NarrowestWidth = SceneData.ScreensFactory.NarrowestWidth });
        _buttonRect = _button.AddComponent(UIRect.At(new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(56f, 56f)));
        _button.AddComponent(new UIPanel { Color = Shade, Roundness = 0.5f });
        _button.AddComponent(new TextLabel { Text = "II", FontSize = 30f, Color = Gold });
        // Above the button rather than beside it, clear of the first level's line about the chain at the bottom.
        var keys = MenuPage.Widget(_button, "Keys", new UIRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new Vector2(0f, 1f), Offset = new Vector2(0f, -8f), Size = new Vector2(400f, 30f) });
        keys.AddComponent(new UIPanel { Color = Shade, Roundness = 0.5f });
        _keys = keys.AddComponent(new TextLabel { Text = "", FontSize = 20f, Color = Soft });
        _button.SetActive(false);

        _muted = overlays.CreateObject("Muted");
        _muted.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f, NarrowestWidth = SceneData.ScreensFactory.NarrowestWidth });
        _muted.AddComponent(UIRect.At(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(170f, 44f)));
        _muted.AddComponent(new UIPanel { Color = Shade, Roundness = 0.5f });
        _mutedLabel = _muted.AddComponent(new TextLabel { Text = MutedText, FontSize = 24f, Color = Gold });
        _muted.SetActive(false);
    }

    public bool ButtonShown => _button.ActiveSelf;

    public bool MutedShown => _muted.ActiveSelf;

    /// <summary>What shows this drawn frame: the button while a level is in play and nothing covers it.</summary>
    /// <param name="bindingsChanged">The keys were rebound (or a pad came or went) since the last frame: the words are written again.</param>
    public void Update(bool inPlay, bool muted, BindingTable bindings, bool gamepad, bool bindingsChanged)
    {
        _button.SetActive(inPlay);
        _muted.SetActive(muted);
        if (bindingsChanged || _keys.Text.Length == 0)
        {
            _keys.Text = HelpLines.Corner(bindings, gamepad);
            _mutedLabel.Text = HelpLines.Muted(bindings);
        }
    }

    /// <summary>Whether a press at <paramref name="pointer"/> lands on the pause button.</summary>
    public bool ButtonHit(Vector2 pointer, Vector2 screen)
    {
        if (!ButtonShown)
        {
            return false;
        }

        var area = _buttonRect.Resolve(screen);
        return pointer.X >= area.X && pointer.X <= area.X + area.Width && pointer.Y >= area.Y && pointer.Y <= area.Y + area.Height;
    }
}
