using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Levels.Editing;

namespace TetherMaze.Desktop.Editor;

/// <summary>
/// The level editor in an open window, one drawn frame at a time: its own window (--edit) or the game's, from the
/// level select. A press of the left button on the grid paints with the brush in hand until it is let go, the
/// right button clears; each such stroke is one step of undo. The keys are the binding table's editor actions.
/// Every save and every refusal to save is also written to standard output, one line each.
/// </summary>
internal sealed class EditorScreen(EditorSession session, BindingTable keys, UiFont font) : IDisposable
{
    private readonly EditorDrawing _drawing = new(font);
    private readonly UiRenderer _screens = new(font);
    private readonly RawPointerPresses? _serverPresses = RawPointerPresses.TryOpen();
    private readonly HashSet<KeyboardKey> _keysPressed = [];
    private readonly TapMatcher _taps = new();
    private Vector2? _stroke;
    private bool _clearing;
    private string? _typedName;
    private bool _leaveAsked;
    private EditorCheck? _check;
    private EditorTestPlay? _test;
    private SceneRenderer? _renderer;

    public EditorSession Session => session;

    /// <summary>What the editor shows in words (for the trace and the tests): its line of help naming the keys in use, the brush in hand, what it last said.</summary>
    public IEnumerable<string> Lines => [EditorKeys.HelpLine(keys), $"Brush: {Brushes.NameOf(session.Brush)}", session.Status];

    /// <summary>The input of one drawn frame; true when the editor is to close.</summary>
    public bool Update(EditorLayout layout)
    {
        var mouse = Raylib.GetMousePosition();

        // A key or a click let go again before the frame ends shows in no frame's state: the queue of presses and
        // the server's report of the button still have it.
        _keysPressed.Clear();
        for (var key = _test is not null ? KeyboardKey.Null : (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            _keysPressed.Add(key);
        }

        bool tap = _taps.Update(Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left), _serverPresses?.Read() ?? 0);
        return _test is not null ? Play() : _check is not null ? Watch() : Edit(layout, mouse, tap);
    }

    public void Draw(EditorLayout layout)
    {
        var mouse = Raylib.GetMousePosition();
        if (_test is not null)
        {
            _renderer!.Draw(_test.Scene, (int)layout.Width, (int)layout.Height);
            _screens.Draw(_test.Scene, (int)layout.Width, (int)layout.Height);
            font.Draw($"TEST: play the level   ({EditorKeys.Named(keys, GameAction.Pause)} comes back to the editor)", new Vector2(20f, layout.Height - 40f), 22f, new Color(255, 255, 255, 230));
        }
        else if (_check?.Scene is { } scene)
        {
            _renderer!.Draw(scene, (int)layout.Width, (int)layout.Height);
            font.Draw($"CHECK: the autopilot plays, attempt {_check.Attempt}   ({EditorKeys.Named(keys, GameAction.EditorLeave)} stops)", new Vector2(20f, layout.Height - 40f), 22f, new Color(255, 255, 255, 230));
        }
        else
        {
            _drawing.Draw(session, keys, layout, mouse, _typedName, _leaveAsked);
        }
    }

    public void Dispose()
    {
        _check?.Dispose();
        _test?.Dispose();
        _renderer?.Dispose();
        _serverPresses?.Dispose();
    }

    /// <summary>One frame of editing; true when the editor is to close.</summary>
    private bool Edit(EditorLayout layout, Vector2 mouse, bool tap)
    {
        var history = session.History;
        if (_typedName is not null)
        {
            TypeName();
            return false;
        }

        bool control = Down(KeyboardKey.LeftControl) || Down(KeyboardKey.RightControl);
        bool shift = Down(KeyboardKey.LeftShift) || Down(KeyboardKey.RightShift);
        if (Pressed(GameAction.EditorLeave))
        {
            if (!session.Unsaved || _leaveAsked)
            {
                return true;
            }

            _leaveAsked = true;
            return false;
        }

        foreach (var (brush, action) in EditorKeys.Brushes)
        {
            if (!control && Pressed(action))
            {
                session.Brush = brush;
            }
        }

        if (_stroke is not null)
        {
            // No undo, redo or save in the middle of a drag: the drag is one step, done when the button is let go.
        }
        else if (control && Pressed(GameAction.EditorUndo))
        {
            _ = shift ? history.Redo() : history.Undo();
        }
        else if (control && Pressed(GameAction.EditorRedo))
        {
            history.Redo();
        }
        else if (control && Pressed(GameAction.EditorSave))
        {
            Save();
        }
        else if (!control && Pressed(GameAction.EditorShorterChain))
        {
            history.Change(draft => draft.ChangeChain(-(shift ? EditorKeys.ChainStep / 10f : EditorKeys.ChainStep)));
        }
        else if (!control && Pressed(GameAction.EditorLongerChain))
        {
            history.Change(draft => draft.ChangeChain(shift ? EditorKeys.ChainStep / 10f : EditorKeys.ChainStep));
        }
        else if (!control && Pressed(GameAction.EditorColours))
        {
            history.Change(draft => draft.NextColours());
        }
        else if (!control && Pressed(GameAction.EditorRename))
        {
            history.Begin();
            _typedName = session.Draft.Name;

            // The key that opened the name is in the queue of typed characters too: it is no part of the name.
            while (Raylib.GetCharPressed() != 0)
            {
            }
        }
        else if (!control && Pressed(GameAction.EditorCheck))
        {
            StartCheck();
        }
        else if (!control && Pressed(GameAction.EditorTest))
        {
            StartTest();
        }

        Paint(layout, mouse, tap);
        _leaveAsked &= !Raylib.IsMouseButtonPressed(MouseButton.Left) && !tap && _keysPressed.Count == 0;
        return false;
    }

    private bool Pressed(GameAction action) => keys.Keys(action).Any(Pressed);

    private bool Pressed(KeyboardKey key) => _keysPressed.Contains(key) || Raylib.IsKeyPressed(key);

    private bool Down(KeyboardKey key) => _keysPressed.Contains(key) || Raylib.IsKeyDown(key);

    private void Paint(EditorLayout layout, Vector2 mouse, bool tap)
    {
        var history = session.History;
        bool left = Raylib.IsMouseButtonPressed(MouseButton.Left) || tap;
        bool right = Raylib.IsMouseButtonPressed(MouseButton.Right);
        if (_stroke is null && (left || right))
        {
            if (left && layout.BrushAt(mouse) is { } brush)
            {
                session.Brush = brush;
            }
            else if (left && layout.ButtonAt(mouse) is { } button)
            {
                Press(button);
            }
            else if (layout.CellAt(mouse) is not null)
            {
                history.Begin();
                _stroke = mouse;
                _clearing = right;
            }
        }

        if (_stroke is not { } from)
        {
            return;
        }

        // A fast drag skips cells between two frames: the cells along the way between them are painted too.
        float spacing = layout.CellSize / 3f;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, mouse) / spacing));
        for (int i = 1; i <= steps; i++)
        {
            if (layout.CellAt(Vector2.Lerp(from, mouse, i / (float)steps)) is { } cell)
            {
                _ = _clearing ? session.Draft.Clear(cell) : session.Draft.Paint(cell, session.Brush);
            }
        }

        _stroke = mouse;
        if (!Raylib.IsMouseButtonDown(_clearing ? MouseButton.Right : MouseButton.Left))
        {
            _stroke = null;
            history.End();
        }
    }

    private void Press(EditorButton button)
    {
        switch (button)
        {
            case EditorButton.Save:
                Save();
                break;
            case EditorButton.Undo:
                session.History.Undo();
                break;
            case EditorButton.Redo:
                session.History.Redo();
                break;
            case EditorButton.Check:
                StartCheck();
                break;
            case EditorButton.Test:
                StartTest();
                break;
        }
    }

    private void Save()
    {
        session.Save();
        Console.WriteLine(session.Status);
    }

    private void TypeName()
    {
        for (int character = Raylib.GetCharPressed(); character != 0; character = Raylib.GetCharPressed())
        {
            if (!char.IsControl((char)character) && character <= char.MaxValue && _typedName!.Length < LevelText.MAX_NAME_LENGTH)
            {
                _typedName += (char)character;
            }
        }

        if (Pressed(EditorKeys.NameBack) && _typedName!.Length > 0)
        {
            _typedName = _typedName[..^1];
        }

        if (Pressed(EditorKeys.NameDone) || Pressed(GameAction.EditorLeave))
        {
            session.Draft.Name = _typedName!.Trim();
            _typedName = null;
            session.History.End();
        }
    }

    private void StartCheck()
    {
        var (level, problem) = session.Draft.Read();
        if (level is null)
        {
            session.Say($"Not checked: {problem}", problem: true);
            return;
        }

        _check = new EditorCheck(level.Level);
        if (_check.Verdict is { } verdict)
        {
            End(verdict);
            return;
        }

        _renderer ??= new SceneRenderer();
        _check.GameFrameRan += () => _renderer.CaptureGameFrame(_check.Scene!);
    }

    private void StartTest()
    {
        var (level, problem) = session.Draft.Read();
        if (level is null)
        {
            session.Say($"Not tested: {problem}", problem: true);
            return;
        }

        _renderer ??= new SceneRenderer();
        _test = new EditorTestPlay(level.Level, keys);
    }

    /// <summary>One frame of the level played by hand; never closes the editor.</summary>
    private bool Play()
    {
        _test!.Frame(_renderer!.CaptureGameFrame);
        if (_test.Verdict is { } verdict)
        {
            _test.Dispose();
            _test = null;
            session.Say(verdict, problem: false);
            Console.WriteLine(verdict);
        }

        return false;
    }

    /// <summary>One frame of the check being watched; its key stops it. Never closes the editor.</summary>
    private bool Watch()
    {
        if (Pressed(GameAction.EditorLeave))
        {
            End("Check stopped");
            return false;
        }

        _check!.Frame();
        if (_check.Verdict is { } verdict)
        {
            End(verdict);
        }

        return false;
    }

    private void End(string verdict)
    {
        _check?.Dispose();
        _check = null;
        session.Say(verdict, problem: !verdict.StartsWith("Check: won", StringComparison.Ordinal));
        Console.WriteLine(verdict);
    }
}
