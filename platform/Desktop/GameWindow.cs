using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Audio;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Settings;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Desktop;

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

        var log = new ConsoleLog();
        string folder;
        SettingsFile settingsFile;
        DataFolderLock? folderLock = null;
        WindowGame? game = null;
        try
        {
            folder = DataFolder.Resolve(options.DataDirectory);
            folderLock = DataFolderLock.Take(folder, TimeSpan.Zero, log);
            if (folderLock is null)
            {
                Console.Error.WriteLine(DataFolderLock.InUseMessage(folder));
                return ExitCodes.DataFolderInUse;
            }

            settingsFile = new SettingsFile(folder, log);
            game = options.Autoplay ? WindowGame.Demo(folder, log) : WindowGame.Own(folder, log, recordReplays: options.ShowLevel is null);
        }
        catch (DataFolderLock.RefusedException refused)
        {
            Console.Error.WriteLine(refused.Message);
            return ExitCodes.DataFolderInUse;
        }
        catch (Exception failure) when (IsFolderFailure(failure))
        {
            folderLock?.Dispose();
            Console.Error.WriteLine($"Cannot use the data folder: {failure.Message}");
            return ExitCodes.Failure;
        }

        using var heldLock = folderLock;
        var games = new GameSwitch(game, folder, log);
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
            var bench = options.Bench ? new FrameBench(game.Scene) : null;
            int code = Loop(games, options, developerLabel, bench, settings, settingsFile);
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
        catch (Exception failure) when (IsFolderFailure(failure))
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

    private static bool IsFolderFailure(Exception failure) =>
        failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>The monitor's refresh rate, or 60 where it is not known (a virtual screen may report none).</summary>
    private static int DisplayRate()
    {
        int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return rate is >= 24 and <= 1000 ? rate : 60;
    }

    private static int LevelsWon(RecordingAnalytics reports)
    {
        int won = 0;
        foreach (var report in reports.Reports)
        {
            won += report is { Kind: AnalyticsReport.GameFinishedKind, LevelComplete: true } ? 1 : 0;
        }

        return won;
    }

    private static int Loop(GameSwitch games, LaunchOptions options, string? developerLabel, FrameBench? bench, GameSettings settings, SettingsFile settingsFile)
    {
        using var renderer = new SceneRenderer();
        using var font = UiFont.Load();
        var screens = new UiRenderer(font);
        var transitions = new ScreenTransitions();
        using var input = new DesktopInput(settings.Controls);
        using var audio = GameAudio.Open(games.Log);
        var demo = games.Current.IsDemo ? new AutopilotPlayer() : null;

        // Esc pauses rather than closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var session = new WindowSession(games.Current, settings, settingsFile, screens, audio);
        try
        {
            session.RestoreWindow();
            FrameTrace? trace = null;
            if (options.TracePath is { } tracePath && (trace = FrameTrace.TryOpen(tracePath, out var traceProblem)) is null)
            {
                Console.Error.WriteLine(traceProblem);
                return ExitCodes.Failure;
            }

            using var traceFile = trace;

            // The window draws at the display's rate; the game itself moves in fixed frames of 1/60 s whatever that is.
            // A frame count keeps 60 drawn frames a second of 1/60 s each: the game then plays at its real pace, one
            // game frame per drawn frame, and a person or a script can act in the window. A bench lifts the cap, so
            // that no drawn frame includes a wait for it.
            Raylib.SetTargetFPS(bench is not null ? 0 : options.Frames is null ? DisplayRate() : 60);
            var pacer = new FramePacer();
            bench?.DrawEmptyFrames();

            for (long frame = 1; ; frame++)
            {
                var scene = games.Current.Scene;
                bool last = Raylib.WindowShouldClose() || frame >= options.Frames;
                // The first drawn frame runs one game frame, so nothing is drawn before the scene has had its first frame.
                float frameTime = options.Frames is null && frame > 1 ? Raylib.GetFrameTime() : LaunchOptions.FixedFrameTime;
                bench?.BeginSimulation();
                input.Update(scene.Input, frameTime);
                session.BeforeFrames(input, demo is not null);
                last |= session.QuitRequested;
                renderer.AntiAliasing = settings.AntiAliasing;
                renderer.ReducedMotion = transitions.ReducedMotion = settings.ReducedMotion;
                screens.TextScale = settings.TextSize / 100f;
                renderer.ShowMap = settings.Map && ScreenView.Shown(scene) is not (GameScreen.Win or GameScreen.Lose);
                if (input.Pressed(GameAction.CameraView))
                {
                    renderer.Camera.Toggle(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                }

                bool takenOver = !session.Paused && demo is not null && frame > 1 && scene.Input.AnyActivity;
                if (session.TitleRequested || takenOver)
                {
                    // A fresh game of the player's own, at its title: the demo's progress is dropped, and what the left
                    // game would still store on its way on (a win whose screen shows) is stored first.
                    session.Dispose();
                    games.ToOwnGame();
                    session = new WindowSession(games.Current, settings, settingsFile, screens, audio);
                    scene = games.Current.Scene;
                    if (takenOver)
                    {
                        demo = null;
                        session.DemoTakenOver();
                        Console.WriteLine("The demo has ended: your own game is on, from its title.");
                    }
                }
                else if (!session.Paused && demo is not null)
                {
                    demo.Update(scene);
                }

                // Paused, the game runs no frame at all, and the paused time is not made up for afterwards.
                pacer.Halted = session.Paused;
                int width = Raylib.GetScreenWidth();
                int height = Raylib.GetScreenHeight();
                for (int gameFrames = pacer.Advance(frameTime); gameFrames > 0; gameFrames--)
                {
                    scene.RunFrame(pacer.GameFrameTime);
                    session.AfterGameFrame();
                    scene.Input.BeginFrame(new Vector2(width, height));
                    if (gameFrames <= 2)
                    {
                        // Only the last two game frames are drawn between.
                        bench?.PauseSimulation();
                        renderer.CaptureGameFrame(scene);
                        bench?.ResumeSimulation();
                    }
                }

                bench?.EndSimulation();
                last |= options.Levels is { } levels && scene.Services.Analytics is RecordingAnalytics reports && LevelsWon(reports) >= levels;

                bench?.BeginRender();
                Raylib.BeginDrawing();
                renderer.Draw(scene, width, height, pacer.Interpolation);
                session.DrawOverMaze(renderer, width, height);
                FloatingTextRenderer.Draw(scene, font, renderer.ViewProjection, width, height);
                screens.Plates = settings.HighContrastHud;
                screens.Draw(scene, width, height);
                screens.Plates = false;
                // The menus, the banner and the title's button go under the veils: nothing bright shows through the fade into a level.
                session.Draw(font, width, height);
                transitions.Draw(scene, renderer.Camera, width, height, Raylib.GetFrameTime());
                trace?.Write(frame, scene, session, new Vector2(width, height));
                if (developerLabel is not null)
                {
                    font.Draw(developerLabel, new Vector2(20f, 16f), 22f, new Color(255, 255, 255, 220));
                }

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
                bench?.EndRender();
                if (last)
                {
                    return ExitCodes.Ok;
                }
            }
        }
        finally
        {
            session.Dispose();
        }
    }

    /// <summary>The game now played. A game is left before it is replaced or the window closes, so that what it would
    /// still store on its way on is kept.</summary>
    private sealed class GameSwitch(WindowGame first, string folder, ILog log) : IDisposable
    {
        public WindowGame Current { get; private set; } = first;

        public ILog Log => log;

        /// <summary>The demo or the game left for the title gives way to a fresh game of the player's own.</summary>
        private bool _disposed;

        public void ToOwnGame()
        {
            Dispose();
            Current = WindowGame.Own(folder, log, recordReplays: true);
            _disposed = false;
        }

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                Current.Leave();
                Current.Dispose();
            }
        }
    }
}
