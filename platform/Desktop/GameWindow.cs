using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using EngineScene = TetherMaze.Engine.Core.Scene;

namespace TetherMaze.Desktop;

/// <summary>The window and the game loop: engine frame, then draw, until the window closes or the frame count is reached.</summary>
internal static class GameWindow
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "TetherMaze";

    public static int Run(LaunchOptions options)
    {
        // Checked before raylib is touched: without a display the native start would fail in ways we cannot report.
        if (!DisplayGuard.HasDisplay())
        {
            Console.Error.WriteLine(DisplayGuard.NoDisplayMessage);
            return ExitCodes.NoDisplay;
        }

        var log = new ConsoleLog();
        SceneServices services;
        try
        {
            var folder = DataFolder.Resolve(options.DataDirectory);
            services = new SceneServices { Preferences = new JsonFilePreferenceStore(folder, log), Clock = new SystemClock(), Log = log };
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot use the data folder: {failure.Message}");
            return ExitCodes.Failure;
        }

        using var scene = new EngineScene(services);
        TemplateCatalog.RegisterAll(scene.Templates);
        MainSceneFactory.Build(scene);

        // Until the title screen exists, a plain start shows the first level.
        int level = options.ShowLevel ?? 1;
        new LevelShowcase().BuildLevel(scene, level);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No usable display: the window could not be opened (TetherMaze needs OpenGL 3.3).");
            return ExitCodes.NoDisplay;
        }

        try
        {
            return Loop(scene, options, $"LEVEL {level.ToString(CultureInfo.InvariantCulture)}");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Loop(EngineScene scene, LaunchOptions options, string label)
    {
        using var renderer = new SceneRenderer();
        using var font = UiFont.Load();
        if (options.Frames is null)
        {
            Raylib.SetTargetFPS(60);
        }

        for (long frame = 1; ; frame++)
        {
            bool last = Raylib.WindowShouldClose() || frame >= options.Frames;
            float frameTime = options.Frames is null ? Raylib.GetFrameTime() : LaunchOptions.FixedFrameTime;
            scene.RunFrame(frameTime);

            Raylib.BeginDrawing();
            renderer.Draw(scene, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            font.Draw(label, new Vector2(28f, 22f), 44f, Color.White);

            if (last && options.ScreenshotPath is { } path)
            {
                // Everything queued must reach the framebuffer before it is read.
                Rlgl.DrawRenderBatchActive();
                if (Screenshot.TrySave(path) is { } problem)
                {
                    Raylib.EndDrawing();
                    Console.Error.WriteLine($"Screenshot failed: {problem}");
                    return ExitCodes.Failure;
                }
            }

            Raylib.EndDrawing();
            if (last)
            {
                return ExitCodes.Ok;
            }
        }
    }
}
