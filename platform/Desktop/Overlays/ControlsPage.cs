using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.UI;

namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// The controls page behind the settings: a row per action with its two keys and its pad button. Choose a cell (the
/// arrows, the tilt keys, or a click) and confirm, then press the key or pad button it should be; Delete empties a
/// cell. A key another action already means is not taken as it is: the page names that action and asks whether to
/// swap the two (confirm) or keep things as they were (Esc). "Reset to defaults" brings every default back.
/// </summary>
internal sealed class ControlsPage
{
    private const float CardWidth = 820f;
    private const float NameWidth = 280f;
    private const float CellWidth = 160f;
    private const float RowHeight = 38f;
    private const float RowsTop = 118f;
    private const int Columns = 3;

    private static readonly ColorF Backdrop = new(0.02f, 0.03f, 0.08f, 0.6f);
    private static readonly ColorF Card = new(0.06f, 0.08f, 0.16f, 0.94f);
    private static readonly ColorF CellIdle = new(1f, 1f, 1f, 0.07f);
    private static readonly ColorF CellSelected = new(1f, 0.81f, 0.25f, 0.35f);
    private static readonly ColorF CellListening = new(1f, 0.81f, 0.25f, 0.8f);
    private static readonly ColorF Gold = new(1f, 0.81f, 0.25f, 1f);
    private static readonly ColorF Ink = new(1f, 1f, 1f, 1f);
    private static readonly ColorF Dim = new(1f, 1f, 1f, 0.45f);

    private readonly BindingTable _table;
    private readonly Action _changed;
    private readonly Action _back;
    private readonly List<(UIPanel Panel, TextLabel Label, UIRect Rect)[]> _cells = [];
    private readonly (UIPanel Panel, UIRect Rect)[] _buttons = new (UIPanel, UIRect)[2];
    private readonly TextLabel _status;
    private int _row;
    private int _column;
    private bool _listening;
    private Pending? _pending;

    public ControlsPage(Scene overlays, BindingTable table, Action changed, Action back)
    {
        _table = table;
        _changed = changed;
        _back = back;
        var actions = GameActions.All;
        float height = RowsTop + actions.Length * RowHeight + 120f;

        Root = overlays.CreateObject("Controls");
        Root.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = MathF.Max(720f, height + 40f), NarrowestWidth = CardWidth + 40f });
        Root.AddComponent(UIRect.Stretch());
        Root.AddComponent(new UIPanel { Color = Backdrop });
        var card = MenuPage.Widget(Root, "Card", UIRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, height)));
        card.AddComponent(new UIPanel { Color = Card, Roundness = 0.08f });
        MenuPage.Widget(card, "Title", UIRect.At(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(CardWidth - 60f, 60f)))
            .AddComponent(new TextLabel { Text = "CONTROLS", FontSize = 48f, Color = Gold });

        float left = -CardWidth * 0.5f + 30f;
        string[] heads = ["KEY", "SECOND KEY", "GAMEPAD"];
        for (var c = 0; c < Columns; c++)
        {
            MenuPage.Widget(card, $"Head{c}", UIRect.At(new Vector2(0.5f, 0f), new Vector2(CellX(c), RowsTop - 30f), new Vector2(CellWidth - 8f, 26f)))
                .AddComponent(new TextLabel { Text = heads[c], FontSize = 18f, Color = Dim });
        }

        for (var i = 0; i < actions.Length; i++)
        {
            float y = RowsTop + i * RowHeight;
            MenuPage.Widget(card, $"Name{i}", UIRect.At(new Vector2(0.5f, 0f), new Vector2(left + NameWidth * 0.5f, y), new Vector2(NameWidth, RowHeight - 6f)))
                .AddComponent(new TextLabel { Text = actions[i].Title(), FontSize = 24f, Color = Ink, Alignment = TextAlignment.Left });
            var row = new (UIPanel, TextLabel, UIRect)[Columns];
            for (var c = 0; c < Columns; c++)
            {
                var rect = UIRect.At(new Vector2(0.5f, 0f), new Vector2(CellX(c), y), new Vector2(CellWidth - 8f, RowHeight - 6f));
                var cell = MenuPage.Widget(card, $"Cell{i}-{c}", rect);
                row[c] = (cell.AddComponent(new UIPanel { Color = CellIdle, Roundness = 0.4f }), cell.AddComponent(new TextLabel { Text = "", FontSize = 22f, Color = Ink }), rect);
            }

            _cells.Add(row);
        }

        float buttonsY = RowsTop + actions.Length * RowHeight + 12f;
        string[] words = ["Reset to defaults", "Back"];
        for (var b = 0; b < 2; b++)
        {
            var rect = UIRect.At(new Vector2(0.5f, 0f), new Vector2((b == 0 ? -1f : 1f) * 150f, buttonsY), new Vector2(280f, 42f));
            var button = MenuPage.Widget(card, $"Button{b}", rect);
            _buttons[b] = (button.AddComponent(new UIPanel { Color = CellIdle, Roundness = 0.5f }), rect);
            button.AddComponent(new TextLabel { Text = words[b], FontSize = 24f, Color = Ink });
        }

        _status = MenuPage.Widget(card, "Status", UIRect.At(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(CardWidth - 40f, 34f)))
            .AddComponent(new TextLabel { Text = "", FontSize = 21f, Color = Dim });
        Root.SetActive(false);

        static float CellX(int column) => -CardWidth * 0.5f + 30f + NameWidth + (column + 0.5f) * CellWidth;
    }

    public SceneObject Root { get; }

    public bool IsOpen => Root.ActiveSelf;

    /// <summary>Waiting for the key or button to bind, or for the answer to a clash: every press belongs to the page.</summary>
    public bool Capturing => IsOpen && (_listening || _pending is not null);

    /// <summary>Each action's row and the status line as they read now (for the trace and the tests).</summary>
    public IEnumerable<string> RowTexts =>
        GameActions.All.Select((action, i) => $"{action.Title()}: {string.Join(", ", _cells[i].Select(c => c.Label.Text))}").Append(_status.Text);

    public void Open()
    {
        (_row, _column, _listening, _pending) = (0, 0, false, null);
        Root.SetActive(true);
        Refresh();
    }

    public void Close()
    {
        (_listening, _pending) = (false, null);
        Root.SetActive(false);
    }

    /// <summary>One drawn frame: the keys and pad buttons pressed in it, in order, and the pointer.</summary>
    public void Update(IReadOnlyList<KeyboardKey> keys, IReadOnlyList<GamepadButton> pads, bool pointerPressed, Vector2 pointer, Vector2 screen)
    {
        foreach (var key in keys)
        {
            if (!IsOpen)
            {
                return;
            }

            OnKey(key);
        }

        foreach (var pad in pads)
        {
            if (!IsOpen)
            {
                return;
            }

            OnPad(pad);
        }

        if (pointerPressed && IsOpen)
        {
            OnPointer(pointer, screen);
        }

        if (IsOpen)
        {
            Refresh();
        }
    }

    private GameAction SelectedAction => GameActions.All[_row];

    private bool OnButtons => _row == GameActions.All.Length;

    private void OnKey(KeyboardKey key)
    {
        if (_pending is { } pending)
        {
            if (key is KeyboardKey.Enter or KeyboardKey.Space)
            {
                Assign(pending.Key, pending.Pad, swap: true);
            }
            else if (key == KeyboardKey.Escape)
            {
                _pending = null;
            }

            return;
        }

        if (_listening)
        {
            if (key == KeyboardKey.Escape)
            {
                _listening = false;
            }
            else if (_column < BindingTable.KeySlots)
            {
                Assign(key, GamepadButton.Unknown, swap: false);
            }

            return;
        }

        if (key == KeyboardKey.Delete && !OnButtons)
        {
            Clear();
        }
        else if (_table.Means(key, GameAction.Back))
        {
            _back();
        }
        else if (_table.Means(key, GameAction.Confirm))
        {
            Choose();
        }
        else
        {
            MoveBy(_table.MenuMoveOf(key));
        }
    }

    private void OnPad(GamepadButton button)
    {
        if (_pending is not null)
        {
            if (_table.Means(button, GameAction.Confirm))
            {
                Assign(_pending.Key, _pending.Pad, swap: true);
            }
            else if (_table.Means(button, GameAction.Back))
            {
                _pending = null;
            }

            return;
        }

        if (_listening)
        {
            if (_column == BindingTable.KeySlots)
            {
                Assign(KeyboardKey.Null, button, swap: false);
            }

            return;
        }

        if (_table.Means(button, GameAction.Back))
        {
            _back();
        }
        else if (_table.Means(button, GameAction.Confirm))
        {
            Choose();
        }
        else
        {
            MoveBy(_table.MenuMoveOf(button));
        }
    }

    private void OnPointer(Vector2 pointer, Vector2 screen)
    {
        if (_listening || _pending is not null)
        {
            // A click is no key: it leaves the cell as it was.
            (_listening, _pending) = (false, null);
            return;
        }

        for (var b = 0; b < _buttons.Length; b++)
        {
            if (Contains(_buttons[b].Rect.Resolve(screen), pointer))
            {
                (_row, _column) = (GameActions.All.Length, b);
                Choose();
                return;
            }
        }

        for (var i = 0; i < _cells.Count; i++)
        {
            for (var c = 0; c < Columns; c++)
            {
                if (Contains(_cells[i][c].Rect.Resolve(screen), pointer))
                {
                    (_row, _column) = (i, c);
                    Choose();
                    return;
                }
            }
        }
    }

    private void MoveBy(MenuMove? move)
    {
        (int Rows, int Columns) by = move switch
        {
            MenuMove.Up => (-1, 0),
            MenuMove.Down => (1, 0),
            MenuMove.Left => (0, -1),
            MenuMove.Right => (0, 1),
            _ => (0, 0),
        };
        int rows = GameActions.All.Length + 1;
        _row = (_row + by.Rows + rows) % rows;
        int columns = OnButtons ? 2 : Columns;
        _column = Math.Clamp(_column, 0, columns - 1);
        _column = (_column + by.Columns + columns) % columns;
    }

    private void Choose()
    {
        if (!OnButtons)
        {
            _listening = true;
        }
        else if (_column == 0)
        {
            _table.ResetToDefaults();
            _changed();
        }
        else
        {
            _back();
        }
    }

    private void Clear()
    {
        if (_column < BindingTable.KeySlots)
        {
            _table.ClearKey(SelectedAction, _column);
        }
        else
        {
            _table.ClearPad(SelectedAction);
        }

        _changed();
    }

    /// <summary>Binds the key (a key cell) or the button (the pad cell); a clash waits for the player's answer.</summary>
    private void Assign(KeyboardKey key, GamepadButton pad, bool swap)
    {
        _listening = false;
        _pending = null;
        bool done = _column < BindingTable.KeySlots ? _table.SetKey(SelectedAction, _column, key, swap) : _table.SetPad(SelectedAction, pad, swap);
        if (done)
        {
            _changed();
            return;
        }

        var other = (_column < BindingTable.KeySlots ? _table.ClashOf(SelectedAction, key) : _table.ClashOf(SelectedAction, pad))!.Value;
        _pending = new Pending(key, pad, other);
    }

    private void Refresh()
    {
        var actions = GameActions.All;
        for (var i = 0; i < actions.Length; i++)
        {
            for (var c = 0; c < Columns; c++)
            {
                var (panel, label, _) = _cells[i][c];
                bool selected = i == _row && c == _column;
                label.Text = selected && _listening ? "press..." : c < BindingTable.KeySlots ? InputNames.Key(_table.Key(actions[i], c)) : _table.PadText(actions[i]);
                panel.Color = selected && (_listening || _pending is not null) ? CellListening : selected ? CellSelected : CellIdle;
            }
        }

        for (var b = 0; b < _buttons.Length; b++)
        {
            _buttons[b].Panel.Color = OnButtons && _column == b ? CellSelected : CellIdle;
        }

        string cell = _column < BindingTable.KeySlots ? "key" : "gamepad button";
        _status.Text = _pending is { } pending
            ? $"{(pending.Key != KeyboardKey.Null ? InputNames.Key(pending.Key) : InputNames.Pad(pending.Pad))} is {pending.Other.Title()}'s: Enter swaps the two, Esc keeps both as they were"
            : _listening
                ? $"Press a {cell} for {SelectedAction.Title()}   (Esc cancels)"
                : "Arrows choose, Enter changes, Delete empties, Esc goes back";
        _status.Color = _pending is not null || _listening ? Gold : Dim;
    }

    private static bool Contains(ScreenRect area, Vector2 point) =>
        point.X >= area.X && point.X <= area.X + area.Width && point.Y >= area.Y && point.Y <= area.Y + area.Height;

    /// <summary>A key or button that another action means, waiting for swap or cancel.</summary>
    private sealed record Pending(KeyboardKey Key, GamepadButton Pad, GameAction Other);
}
