using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Audio;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Levels;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Settings;
using TetherMaze.Desktop.Storage;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Desktop.Window;

/// <summary>
/// The window and the game loop: input, engine frame, then the 3D view with the screens over it, until the window
/// closes or the frame count is reached. A plain start is the game, from its title screen; --show-level is the
/// developer's view of one level (<see cref="DeveloperView"/>).
/// </summary>
internal static class GameWindow
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "TetherMaze";

    public static int Run(LaunchOptions options)
    {
        // Checked before raylib is touched: without a display, GLX or OpenGL 3.3 the native start crashes.
        var display = DisplayGuard.Check();

        // The first level's first build is compiled meanwhile, off this thread, until the game's first frame (not
        // for the developer's view, which builds its level before that anyway).
        using var warmUp = options.ShowLevel is null ? LevelWarmUp.Start() : null;

        UiFont.PrepareBeforeTheWindow();

        var log = new ConsoleLog();
        int opened = GameFolder.Open(
            options.DataDirectory,
            TimeSpan.Zero,
            log,
            folder => (Settings: folder.Settings(), Game: options.Autoplay ? WindowGame.Demo(folder.Path, log) : WindowGame.Own(folder.Path, log, recordReplays: options.ShowLevel is null)),
            out var heldFolder,
            out var start);
        if (opened != ExitCodes.Ok)
        {
            return opened;
        }

        using var folder = heldFolder!;
        var (settingsFile, game) = start;
        var games = new WindowGames(game, folder.Path, log);
        using var _ = games;

        string? developerLabel = null;
        if (options.ShowLevel is { } level)
        {
            DeveloperView.Prepare(game.Scene, level);
            developerLabel = $"LEVEL {level.ToString(CultureInfo.InvariantCulture)} (developer view)";
        }

        if (display.GetAwaiter().GetResult() is { } missing)
        {
            Console.Error.WriteLine(missing);
            return ExitCodes.NoDisplay;
        }

        var settings = settingsFile.Load();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the scene renderer smooths its edges itself, at a fraction of the cost (see PostProcess).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No usable display: the window could not be opened (TetherMaze needs OpenGL 3.3).");
            return ExitCodes.NoDisplay;
        }

        WindowIcon.Apply();
        try
        {
            // The packs' levels are checked in the background from the start, so that most are proven before the select opens.
            using var packs = options.ShowLevel is null ? PackLibrary.Open(folder.Path, options.PackFolder) : null;
            using var bench = options.Bench ? new FrameBench(game.Scene) : null;
            using var loop = new WindowLoop(games, options, developerLabel, bench, settings, settingsFile, packs);
            warmUp?.Dispose();
            int code = loop.Run();
            if (bench is not null && code == ExitCodes.Ok)
            {
                Console.WriteLine(bench.Line());
            }

            return code;
        }
        catch (ShaderException failure)
        {
            Console.Error.WriteLine(failure.Message);
            return ExitCodes.NoDisplay;
        }
        catch (Exception failure) when (GameFolder.IsFolderFailure(failure))
        {
            // Only a new game (the player's own after the demo, a fresh one at the title) opens the folder again.
            Console.Error.WriteLine($"Cannot use the data folder: {failure.Message}");
            return ExitCodes.Failure;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
