using System.Globalization;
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
/// swap the two (confirm) or keep things as they were (Esc). "Reset to defaults" brings every default back. The
/// game's actions and the editor's are listed in sections of their own; the list scrolls (with the choice, or the
/// wheel) in a card no taller than the window.
/// </summary>
internal sealed class ControlsPage
{
    private const float CardWidth = 740f;
    private const float NameWidth = 260f;
    private const float CellWidth = 140f;
    private const float RowHeight = 36f;
    private const float RowsTop = 112f;

    /// <summary>Under the rows: the two buttons and the status line.</summary>
    private const float Bottom = 112f;

    private const float Margin = 20f;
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
    private readonly Canvas _canvas;
    private readonly UIRect _cardRect;
    private readonly TextLabel _position;
    private readonly List<Line> _lines = [];
    private readonly List<(UIPanel Panel, TextLabel Label, UIRect Rect)[]> _cells = [];
    private readonly (UIPanel Panel, UIRect Rect)[] _buttons = new (UIPanel, UIRect)[2];
    private readonly TextLabel _status;
    private int _row;
    private int _column;
    private int _firstLine;
    private int _shownLines;
    private bool _listening;
    private Pending? _pending;

    public ControlsPage(Scene overlays, BindingTable table, Action changed, Action back)
    {
        _table = table;
        _changed = changed;
        _back = back;
        var actions = GameActions.All;

        // The list scrolls in a card as tall as the window leaves room for: the rows keep their size at any window and text size.
        Root = overlays.CreateObject("Controls");
        _canvas = Root.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f, NarrowestWidth = CardWidth + 2f * Margin });
        Root.AddComponent(UIRect.Stretch());
        Root.AddComponent(new UIPanel { Color = Backdrop });
        var card = MenuPage.Widget(Root, "Card", UIRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, 720f - 2f * Margin)));
        _cardRect = card.GetComponent<UIRect>()!;
        card.AddComponent(new UIPanel { Color = Card, Roundness = 0.04f });
        MenuPage.Widget(card, "Title", UIRect.At(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(CardWidth - 60f, 56f)))
            .AddComponent(new TextLabel { Text = "CONTROLS", FontSize = 46f, Color = Gold });

        float left = -CardWidth * 0.5f + 30f;
        _position = MenuPage.Widget(card, "Position", UIRect.At(new Vector2(0.5f, 0f), new Vector2(left + NameWidth * 0.5f, RowsTop - 30f), new Vector2(NameWidth, 26f)))
            .AddComponent(new TextLabel { Text = "", FontSize = 18f, Color = Dim, Alignment = TextAlignment.Left });
        string[] heads = ["KEY", "SECOND KEY", "GAMEPAD"];
        for (var c = 0; c < Columns; c++)
        {
            MenuPage.Widget(card, $"Head{c}", UIRect.At(new Vector2(0.5f, 0f), new Vector2(CellX(c), RowsTop - 30f), new Vector2(CellWidth - 8f, 26f)))
                .AddComponent(new TextLabel { Text = heads[c], FontSize = 18f, Color = Dim });
        }

        // The game's actions, then the editor's: a key may mean one of each, as the two are never live at once.
        for (var i = 0; i < actions.Length; i++)
        {
            if (i == 0 || actions[i].LiveIn() == ActionContext.Editor != (actions[i - 1].LiveIn() == ActionContext.Editor))
            {
                var heading = MenuPage.Widget(card, $"Section{i}", UIRect.At(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(CardWidth - 60f, RowHeight - 6f)));
                heading.AddComponent(new TextLabel { Text = actions[i].LiveIn() == ActionContext.Editor ? "IN THE EDITOR" : "IN THE GAME", FontSize = 21f, Color = Gold, Alignment = TextAlignment.Left });
                _lines.Add(new Line([heading], null));
            }

            var name = MenuPage.Widget(card, $"Name{i}", UIRect.At(new Vector2(0.5f, 0f), new Vector2(left + NameWidth * 0.5f, 0f), new Vector2(NameWidth, RowHeight - 6f)));
            name.AddComponent(new TextLabel { Text = actions[i].Title(), FontSize = 23f, Color = Ink, Alignment = TextAlignment.Left });
            var objects = new List<SceneObject> { name };
            var row = new (UIPanel, TextLabel, UIRect)[Columns];
            for (var c = 0; c < Columns; c++)
            {
                var rect = UIRect.At(new Vector2(0.5f, 0f), new Vector2(CellX(c), 0f), new Vector2(CellWidth - 8f, RowHeight - 6f));
                var cell = MenuPage.Widget(card, $"Cell{i}-{c}", rect);
                row[c] = (cell.AddComponent(new UIPanel { Color = CellIdle, Roundness = 0.4f }), cell.AddComponent(new TextLabel { Text = "", FontSize = 21f, Color = Ink }), rect);
                objects.Add(cell);
            }

            _cells.Add(row);
            _lines.Add(new Line(objects, i));
        }

        string[] words = ["Reset to defaults", "Back"];
        for (var b = 0; b < 2; b++)
        {
            var rect = UIRect.At(new Vector2(0.5f, 1f), new Vector2((b == 0 ? -1f : 1f) * 150f, -58f), new Vector2(280f, 42f));
            var button = MenuPage.Widget(card, $"Button{b}", rect);
            _buttons[b] = (button.AddComponent(new UIPanel { Color = CellIdle, Roundness = 0.5f }), rect);
            button.AddComponent(new TextLabel { Text = words[b], FontSize = 24f, Color = Ink });
        }

        _status = MenuPage.Widget(card, "Status", UIRect.At(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(CardWidth - 40f, 34f)))
            .AddComponent(new TextLabel { Text = "", FontSize = 20f, Color = Dim });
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
        (_row, _column, _firstLine, _listening, _pending) = (0, 0, 0, false, null);
        Root.SetActive(true);
        Layout(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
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
            Scroll(-(int)MathF.Round(Raylib.GetMouseWheelMove() * 3f));
            Layout(screen);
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
                if (_lines[LineOf(i)].Objects[0].ActiveSelf && Contains(_cells[i][c].Rect.Resolve(screen), pointer))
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
        if (!OnButtons)
        {
            // The chosen row scrolls into view, with its section's heading when it is the section's first.
            int line = LineOf(_row);
            int top = line > 0 && _lines[line - 1].Action is null ? line - 1 : line;
            _firstLine = Math.Clamp(_firstLine, line - _shownLines + 1, top);
        }
    }

    /// <summary>The wheel scrolls the list by lines, leaving the choice where it is.</summary>
    private void Scroll(int by) => _firstLine = Math.Clamp(_firstLine + by, 0, Math.Max(0, _lines.Count - _shownLines));

    /// <summary>
    /// As many lines as the window leaves room for, from the first on show: the card is as tall as they need, never
    /// taller than the window's height (at the canvas's scale) less a margin.
    /// </summary>
    private void Layout(Vector2 screen)
    {
        float scale = _canvas.ScaleFor(screen.X, screen.Y);
        float room = (scale > 0f ? screen.Y / scale : 720f) - 2f * Margin;
        _shownLines = Math.Clamp((int)((room - RowsTop - Bottom) / RowHeight), 1, _lines.Count);
        _firstLine = Math.Clamp(_firstLine, 0, _lines.Count - _shownLines);
        _cardRect.Size = new Vector2(CardWidth, RowsTop + _shownLines * RowHeight + Bottom);
        for (var i = 0; i < _lines.Count; i++)
        {
            bool shown = i >= _firstLine && i < _firstLine + _shownLines;
            foreach (var widget in _lines[i].Objects)
            {
                widget.SetActive(shown);
                var rect = widget.GetComponent<UIRect>()!;
                rect.Offset = new Vector2(_lines[i].Action is null ? 0f : rect.Offset.X, RowsTop + (i - _firstLine) * RowHeight);
            }
        }

        bool all = _shownLines == _lines.Count;
        _position.Text = all ? "" : string.Create(CultureInfo.InvariantCulture, $"{_firstLine + 1}-{_firstLine + _shownLines} OF {_lines.Count} LINES");
    }

    /// <summary>The line of the action with index <paramref name="row"/>, past the headings before it.</summary>
    private int LineOf(int row) => _lines.FindIndex(line => line.Action == row);

    private void Choose()
    {
        if (!OnButtons && _column == BindingTable.KeySlots && SelectedAction.LiveIn() == ActionContext.Editor)
        {
            // The editor is worked with the mouse and the keyboard: a pad button there would mean nothing.
            return;
        }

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

    /// <summary>One line of the list: a section's heading (no action) or an action's name and cells.</summary>
    private sealed record Line(IReadOnlyList<SceneObject> Objects, int? Action);
}
