/*
 * Opens one level file for editing in a raylib window and turns every way the run can end into an
 * exit code. Run starts the display check, loads the key bindings and opens the level, and only
 * then waits for the check's result and creates the window. Loop then updates and draws the editor
 * once a frame until the window closes, the editor asks to leave or the frame count is reached.
 */
using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Settings;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Desktop.Window;

namespace TetherMaze.Desktop.Editor;

/// <summary>
/// --edit FILE: the level editor (<see cref="EditorScreen"/>) in a window of its own, with its own small loop and
/// the keys of the settings in the data folder.
/// </summary>
internal static class LevelEditorWindow
{
    public static int Run(LaunchOptions options, string path)
    {
        // The result is collected only after the level has been opened, so a bad level is reported
        // first, with Failure, even where there is no display.
        var display = DisplayGuard.Check();
        var keys = new SettingsFile(DataFolder.Resolve(options.DataDirectory), new ConsoleLog()).Load().Controls;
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
            // Loop's using variables are disposed as it returns or throws, before the finally
            // closes the window they were created in.
            return Loop(session, options, keys);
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

    private static int Loop(EditorSession session, LaunchOptions options, BindingTable keys)
    {
        // Esc is the editor's own key: it must not close the window behind a person's back.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        using var font = UiFont.Load();
        using var editor = new EditorScreen(session, keys, font);
        for (long frame = 1; ; frame++)
        {
            // Without --frames the limit is null and the comparison false, so the loop has no
            // limit; with 3, the third frame is the last.
            bool last = Raylib.WindowShouldClose() || frame >= options.Frames;
            // Measured anew each frame to follow a resize, and shared by Update and Draw so input
            // is matched against what is drawn.
            var layout = new EditorLayout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool leave = editor.Update(layout);

            Raylib.BeginDrawing();
            editor.Draw(layout);
            // Only the closing frame passes a path; a non-null result is an exit code that ends
            // the run in place of Ok.
            if (Screenshot.EndDrawing(last || leave ? options.ScreenshotPath : null) is { } failed)
            {
                return failed;
            }

            if (last || leave)
            {
                return ExitCodes.Ok;
            }
        }
    }
}
