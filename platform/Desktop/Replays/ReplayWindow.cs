using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Window;

namespace TetherMaze.Desktop.Replays;

/// <summary>
/// --replay FILE in the window: the replay played back at its own pace of one game frame per drawn frame at 60
/// frames a second, Space pausing it, F switching to four game frames per drawn frame (or holding F for as long as
/// it is held). The HUD shows the level's clock and coins as the game's own window does. Nothing is stored: the
/// playback's progress and records stay in memory.
/// </summary>
internal static class ReplayWindow
{
    private const int FastForward = 4;

    public static int Run(LaunchOptions options, string path)
    {
        var display = DisplayGuard.Check();
        if (ReplayCheck.Load(path) is not { } replay)
        {
            return ExitCodes.Failure;
        }

        using var playback = new ReplayRunner(replay);
        if (display.GetAwaiter().GetResult() is { } missing)
        {
            Console.Error.WriteLine(missing);
            return ExitCodes.NoDisplay;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(GameWindow.DefaultWidth, GameWindow.DefaultHeight, GameWindow.Title + " replay");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No usable display: the window could not be opened (TetherMaze needs OpenGL 3.3).");
            return ExitCodes.NoDisplay;
        }

        try
        {
            return Loop(playback, options);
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

    private static int Loop(ReplayRunner playback, LaunchOptions options)
    {
        using var renderer = new SceneRenderer();
        using var font = UiFont.Load();
        var screens = new UiRenderer(font);
        var hud = new ReplayHud(playback.Scene);
        FrameTrace? trace = null;
        if (options.TracePath is { } tracePath && (trace = FrameTrace.TryOpen(tracePath, out var traceProblem)) is null)
        {
            Console.Error.WriteLine(traceProblem);
            return ExitCodes.Failure;
        }

        using var traceFile = trace;
        var header = playback.Replay.Header;
        var name = string.Create(CultureInfo.InvariantCulture, $"REPLAY  maze {header.Maze + 1}, level {header.Level}");
        bool paused = false;
        bool fast = false;
        bool told = false;
        Raylib.SetTargetFPS(60);

        for (long frame = 1; ; frame++)
        {
            bool last = Raylib.WindowShouldClose() || frame >= options.Frames;
            paused ^= Raylib.IsKeyPressed(KeyboardKey.Space);
            fast ^= Raylib.IsKeyPressed(KeyboardKey.F);

            // The first drawn frame runs one game frame, so nothing is drawn before the scene has had its first frame.
            int gameFrames = frame == 1 ? 1 : paused ? 0 : fast || Raylib.IsKeyDown(KeyboardKey.F) ? FastForward : 1;
            for (var i = 0; i < gameFrames && !playback.Finished; i++)
            {
                playback.Step();
                renderer.CaptureGameFrame(playback.Scene);
            }

            if (playback.Finished && !told)
            {
                told = true;
                Console.WriteLine(playback.Outcome is { } outcome ? $"The replay's attempt {outcome}." : "The replay ended with its attempt still in play (it was cut off).");
            }

            int width = Raylib.GetScreenWidth();
            int height = Raylib.GetScreenHeight();
            hud.Paused = paused;
            hud.Texts.Update(demo: false, gamepad: false, bindingsChanged: false);
            Raylib.BeginDrawing();
            renderer.Draw(playback.Scene, width, height);
            screens.Draw(playback.Scene, width, height);
            var state = playback.Finished ? "ended" : paused ? "PAUSED (Space)" : fast || Raylib.IsKeyDown(KeyboardKey.F) ? "4x (F)" : "Space: pause, F: 4x";
            font.Draw($"{name}   {state}", new Vector2(20f, height - 40f), 22f, new Color(255, 255, 255, 220));
            trace?.Write(frame, playback.Scene, hud, new Vector2(width, height));
            if (Screenshot.EndDrawing(last ? options.ScreenshotPath : null) is { } failed)
            {
                return failed;
            }

            if (last)
            {
                return ExitCodes.Ok;
            }
        }
    }

    /// <summary>The HUD's clock and coins over the playback, and what the trace tells of this window.</summary>
    private sealed class ReplayHud : ITracedWindow
    {
        private readonly Engine.Core.Scene _scene;

        public ReplayHud(Engine.Core.Scene scene)
        {
            _scene = scene;
            Record = new Overlays.LevelRecord(scene);
            Texts = new Overlays.HelpTexts(scene, Record, new Input.BindingTable());
        }

        public Overlays.LevelRecord Record { get; }

        public Overlays.HelpTexts Texts { get; }

        public bool Paused { get; set; }

        public string? Overlay => null;

        public string? PracticeLevel => _scene.FindObjectOfType<Scripts.LevelManager>(includeInactive: true)?.OutsideName;

        // A replay has no level select.
        public string? SelectChoice => null;

        public int PracticeMaze => _scene.FindObjectOfType<Scripts.LevelManager>(includeInactive: true)?.PracticeMaze + 1 ?? 0;

        public Vector3? Ghost => null;

        public float GhostVisibility => 0f;

        public bool Fullscreen => false;

        public bool Mute => false;

        public bool Focused => Raylib.IsWindowFocused();

        public string? Banner => null;

        public IEnumerable<string>? Menu => null;

        public string? ControlsHelp => null;
    }
}
