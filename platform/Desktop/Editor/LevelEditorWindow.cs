using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Levels.Editing;

using TetherMaze.Desktop.Window;

namespace TetherMaze.Desktop.Editor;

/// <summary>
/// --edit FILE: the level editor in a window of its own, with its own small loop. A press of the left button on
/// the grid paints with the brush in hand until it is let go, the right button clears; each such stroke is one
/// step of undo. Every save and every refusal to save is also written to standard output, one line each.
/// </summary>
internal static class LevelEditorWindow
{
    public static int Run(LaunchOptions options, string path)
    {
        var display = DisplayGuard.Check();
        var (session, problem) = EditorSession.Open(path);
        if (session is null)
        {
            Console.Error.WriteLine(problem);
            return ExitCodes.Failure;
        }

        if (display.GetAwaiter().GetResult() is { } missing)
        {
            Console.Error.WriteLine(missing);
            return ExitCodes.NoDisplay;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(GameWindow.DefaultWidth, GameWindow.DefaultHeight, GameWindow.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No usable display: the window could not be opened (TetherMaze needs OpenGL 3.3).");
            return ExitCodes.NoDisplay;
        }

        try
        {
            return new Loop(session, options).Run();
        }
        catch (ShaderException failure)
        {
            Console.Error.WriteLine(failure.Message);
            return ExitCodes.NoDisplay;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private sealed class Loop(EditorSession session, LaunchOptions options)
    {
        private Vector2? _stroke;
        private bool _clearing;
        private string? _typedName;
        private bool _leaveAsked;
        private readonly HashSet<KeyboardKey> _keysPressed = [];
        private readonly TapMatcher _taps = new();
        private EditorCheck? _check;
        private EditorTestPlay? _test;
        private SceneRenderer? _renderer;
        private UiRenderer? _screens;

        public int Run()
        {
            // Esc is the editor's own key: it must not close the window behind a person's back.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            using var font = UiFont.Load();
            using var serverPresses = RawPointerPresses.TryOpen();
            var drawing = new EditorDrawing(font);
            _screens = new UiRenderer(font);
            try
            {
                for (long frame = 1; ; frame++)
                {
                    bool last = Raylib.WindowShouldClose() || frame >= options.Frames;
                    var layout = new EditorLayout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    var mouse = Raylib.GetMousePosition();

                    // A key or a click let go again before the frame ends shows in no frame's state: the queue of
                    // presses and the server's report of the button still have it.
                    _keysPressed.Clear();
                    for (var key = _test is not null ? KeyboardKey.Null : (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
                    {
                        _keysPressed.Add(key);
                    }

                    bool tap = _taps.Update(Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left), serverPresses?.Read() ?? 0);
                    bool leave = _test is not null ? Play() : _check is not null ? Watch() : Edit(layout, mouse, tap);

                    Raylib.BeginDrawing();
                    if (_test is not null)
                    {
                        _renderer!.Draw(_test.Scene, (int)layout.Width, (int)layout.Height);
                        _screens!.Draw(_test.Scene, (int)layout.Width, (int)layout.Height);
                        font.Draw("TEST: play the level   (Esc comes back to the editor)", new Vector2(20f, layout.Height - 40f), 22f, new Color(255, 255, 255, 230));
                    }
                    else if (_check?.Scene is { } scene)
                    {
                        _renderer!.Draw(scene, (int)layout.Width, (int)layout.Height);
                        font.Draw($"CHECK: the autopilot plays, attempt {_check.Attempt}   (Esc stops)", new Vector2(20f, layout.Height - 40f), 22f, new Color(255, 255, 255, 230));
                    }
                    else
                    {
                        drawing.Draw(session, layout, mouse, _typedName, _leaveAsked);
                    }

                    if ((last || leave) && options.ScreenshotPath is { } shot)
                    {
                        Rlgl.DrawRenderBatchActive();
                        if (Screenshot.TrySave(shot) is { } problem)
                        {
                            Raylib.EndDrawing();
                            Console.Error.WriteLine($"Screenshot failed: {problem}");
                            return ExitCodes.Failure;
                        }
                    }

                    Raylib.EndDrawing();
                    if (last || leave)
                    {
                        return ExitCodes.Ok;
                    }
                }
            }
            finally
            {
                _check?.Dispose();
                _test?.Dispose();
                _renderer?.Dispose();
            }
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
            if (Pressed(EditorKeys.Leave))
            {
                if (!session.Unsaved || _leaveAsked)
                {
                    return true;
                }

                _leaveAsked = true;
                return false;
            }

            for (int i = 0; i < EditorKeys.Brushes.Length && i < Brushes.ALL.Count; i++)
            {
                if (Pressed(EditorKeys.Brushes[i]))
                {
                    session.Brush = Brushes.ALL[i];
                }
            }

            if (_stroke is not null)
            {
                // No undo, redo or save in the middle of a drag: the drag is one step, done when the button is let go.
            }
            else if (control && Pressed(EditorKeys.Undo))
            {
                _ = shift ? history.Redo() : history.Undo();
            }
            else if (control && Pressed(EditorKeys.Redo))
            {
                history.Redo();
            }
            else if (control && Pressed(EditorKeys.Save))
            {
                Save();
            }
            else if (!control && Pressed(EditorKeys.ShorterChain))
            {
                history.Change(draft => draft.ChangeChain(-(shift ? EditorKeys.ChainStep / 10f : EditorKeys.ChainStep)));
            }
            else if (!control && Pressed(EditorKeys.LongerChain))
            {
                history.Change(draft => draft.ChangeChain(shift ? EditorKeys.ChainStep / 10f : EditorKeys.ChainStep));
            }
            else if (!control && Pressed(EditorKeys.Colours))
            {
                history.Change(draft => draft.NextColours());
            }
            else if (!control && Pressed(EditorKeys.Name))
            {
                history.Begin();
                _typedName = session.Draft.Name;

                // The N that opened the name is in the queue of typed characters too: it is no part of the name.
                while (Raylib.GetCharPressed() != 0)
                {
                }
            }
            else if (!control && Pressed(EditorKeys.Check))
            {
                StartCheck();
            }
            else if (!control && Pressed(EditorKeys.Test))
            {
                StartTest();
            }

            Paint(layout, mouse, tap);
            _leaveAsked &= !Raylib.IsMouseButtonPressed(MouseButton.Left) && !tap && _keysPressed.Count == 0;
            return false;
        }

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

            if (Pressed(EditorKeys.NameDone) || Pressed(EditorKeys.Leave))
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
            _test = new EditorTestPlay(level.Level);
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

        /// <summary>One frame of the check being watched; Esc stops it. Never closes the editor.</summary>
        private bool Watch()
        {
            if (Pressed(EditorKeys.Leave))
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
}
