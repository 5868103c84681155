using System.Numerics;
using TetherMaze.Desktop.Input;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.UI;

namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// A menu over the paused game, made of the same widgets as the game's screens (a dimmed backdrop, a card, a title
/// and a row per choice) in a scene of its own, so that the game's scene is left exactly as it was. The bound keys move
/// the choice (up / down, left / right for a value, confirm to choose, back to go back); a click or a tap chooses
/// the row under it, and on a value row its left or right half steps it down or up.
/// </summary>
internal sealed class MenuPage
{
    private const float RowHeight = 48f;
    private const float CardWidth = 640f;
    private const float FooterHeight = 36f;

    private static readonly ColorF Backdrop = new(0.02f, 0.03f, 0.08f, 0.6f);
    private static readonly ColorF Card = new(0.06f, 0.08f, 0.16f, 0.92f);
    private static readonly ColorF RowIdle = new(1f, 1f, 1f, 0.06f);
    private static readonly ColorF RowSelected = new(1f, 0.81f, 0.25f, 0.35f);
    private static readonly ColorF Ink = new(1f, 1f, 1f, 1f);
    private static readonly ColorF Dim = new(1f, 1f, 1f, 0.4f);

    private readonly IReadOnlyList<MenuRow> _rows;
    private readonly List<(UIPanel Panel, TextLabel Label, UIRect Rect)> _widgets = [];
    private readonly List<(Func<string> Text, TextLabel Label)> _footer = [];
    private readonly Action _back;
    private int _selected;

    /// <param name="footer">Lines under the rows, read when the page opens (the keys they name may have changed).</param>
    public MenuPage(Scene overlays, string name, string title, IReadOnlyList<MenuRow> rows, Action back, params Func<string>[] footer)
    {
        _rows = rows;
        _back = back;
        Root = overlays.CreateObject(name);
        float height = 110f + rows.Count * RowHeight + (footer.Length == 0 ? 10f : 14f + footer.Length * FooterHeight);

        // A narrow or short window shrinks the card until it fits with a margin on every side.
        Root.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = MathF.Max(720f, height + 40f), NarrowestWidth = CardWidth + 40f });
        Root.AddComponent(UIRect.Stretch());
        Root.AddComponent(new UIPanel { Color = Backdrop });

        var card = Widget(Root, "Card", UIRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, height)));
        card.AddComponent(new UIPanel { Color = Card, Roundness = 0.12f });
        Widget(card, "Title", UIRect.At(new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(CardWidth - 60f, 64f)))
            .AddComponent(new TextLabel { Text = title, FontSize = 52f, Color = new ColorF(1f, 0.81f, 0.25f, 1f) });
        for (var i = 0; i < rows.Count; i++)
        {
            var rect = UIRect.At(new Vector2(0.5f, 0f), new Vector2(0f, 100f + i * RowHeight), new Vector2(CardWidth - 60f, RowHeight - 8f));
            var row = Widget(card, $"Row{i}", rect);
            var panel = row.AddComponent(new UIPanel { Color = RowIdle, Roundness = 0.4f });
            var label = row.AddComponent(new TextLabel { Text = "", FontSize = 26f, Color = Ink });
            _widgets.Add((panel, label, rect));
        }

        for (var i = 0; i < footer.Length; i++)
        {
            var line = Widget(card, $"Footer{i}", UIRect.At(new Vector2(0.5f, 1f), new Vector2(0f, -14f - (footer.Length - 1 - i) * FooterHeight), new Vector2(CardWidth - 40f, FooterHeight - 2f)))
                .AddComponent(new TextLabel { Text = "", FontSize = 22f, Color = Dim });
            _footer.Add((footer[i], line));
        }

        Root.SetActive(false);
    }

    public SceneObject Root { get; }

    public bool IsOpen => Root.ActiveSelf;

    /// <summary>The text of every row as it reads now (for the trace and the tests).</summary>
    public IEnumerable<string> RowTexts => _rows.Select(r => r.Text());

    /// <summary>The lines under the rows as they read now.</summary>
    public IEnumerable<string> FooterTexts => _footer.Select(f => f.Label.Text);

    public void Open()
    {
        _selected = 0;
        Root.SetActive(true);
        foreach (var (text, label) in _footer)
        {
            label.Text = text();
        }

        Refresh();
    }

    public void Close() => Root.SetActive(false);

    /// <summary>One frame of the menu's own input.</summary>
    public void Update(IReadOnlyList<MenuMove> moves, bool pointerPressed, bool choosePressed, Vector2 pointer, Vector2 screen)
    {
        var hovered = RowAt(pointer, screen);
        foreach (var move in moves)
        {
            switch (move)
            {
                case MenuMove.Up:
                    Move(-1);
                    break;
                case MenuMove.Down:
                    Move(1);
                    break;
                case MenuMove.Left:
                    StepSelected(-1);
                    break;
                case MenuMove.Right:
                    StepSelected(1);
                    break;
                case MenuMove.Back:
                    _back();
                    return;
            }
        }

        if (pointerPressed && hovered is { } index)
        {
            _selected = index;
            var row = _rows[index];
            var area = _widgets[index].Rect.Resolve(screen);
            if (row.Enabled && row.Step is { } step && row.Choose is null)
            {
                step(pointer.X < area.Center.X ? -1 : 1);
            }
            else if (row.Enabled)
            {
                row.Choose?.Invoke();
            }
        }
        else if (choosePressed && _rows[_selected] is { Enabled: true } selected)
        {
            if (selected.Choose is { } choose)
            {
                choose();
            }
            else
            {
                selected.Step?.Invoke(1);
            }
        }

        Refresh();
    }

    private void Move(int by)
    {
        for (var tries = 0; tries < _rows.Count; tries++)
        {
            _selected = (_selected + by + _rows.Count) % _rows.Count;
            if (_rows[_selected].Enabled)
            {
                return;
            }
        }
    }

    private void StepSelected(int by)
    {
        if (_rows[_selected] is { Enabled: true, Step: { } step })
        {
            step(by);
        }
    }

    private int? RowAt(Vector2 pointer, Vector2 screen)
    {
        for (var i = 0; i < _widgets.Count; i++)
        {
            var area = _widgets[i].Rect.Resolve(screen);
            if (pointer.X >= area.X && pointer.X <= area.X + area.Width && pointer.Y >= area.Y && pointer.Y <= area.Y + area.Height)
            {
                return i;
            }
        }

        return null;
    }

    private void Refresh()
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            var (panel, label, _) = _widgets[i];
            bool enabled = _rows[i].Enabled;
            panel.Color = i == _selected && enabled ? RowSelected : RowIdle;
            label.Text = _rows[i].Text();
            label.Color = enabled ? Ink : Dim;
        }
    }

    /// <summary>A child widget of <paramref name="parent"/> placed by <paramref name="rect"/>; the other overlays build with it too.</summary>
    public static SceneObject Widget(SceneObject parent, string name, UIRect rect)
    {
        var widget = parent.Scene!.CreateObject(name);
        widget.Transform.SetParent(parent.Transform, keepWorldPose: false);
        widget.AddComponent(rect);
        return widget;
    }
}
