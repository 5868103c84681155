using System.Numerics;
using Raylib_cs;
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Audio;
using TetherMaze.Desktop.Editor;
using TetherMaze.Desktop.Input;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Desktop.Settings;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts;

namespace TetherMaze.Desktop.Window;

/// <summary>
/// The window's game loop, one drawn frame at a time: read the input, update the game (its game frames, through
/// the game's <see cref="GameSession"/>), draw. What lives as long as the window (renderer, font, sounds, input
/// devices) is made once here; the game and what the window adds around it (<see cref="WindowSession"/>) are
/// replaced when the demo is taken over or the player goes back to the title.
/// </summary>
internal sealed class WindowLoop : IDisposable
{
    private readonly LaunchOptions _options;
    private readonly GameSettings _settings;
    private readonly SettingsFile _settingsFile;

    /// <summary>Writes the settings behind the drawn frames, as the game's own stores are.</summary>
    private readonly StoreWriter _settingsWriter = new();
    private readonly WindowGames _games;
    private readonly FrameBench? _bench;
    private readonly string? _developerLabel;
    private readonly SceneRenderer _renderer = new();
    private readonly UiFont _font = UiFont.Load();
    private readonly UiRenderer _screens;
    private readonly ScreenTransitions _transitions = new();
    private readonly DesktopInput _input;
    private readonly GameAudio _audio;
    private readonly Levels.PackLibrary? _packs;
    private AutopilotPlayer? _demo;
    private WindowSession _session;
    private FrameTrace? _trace;
    private int _width;
    private int _height;
    private float _frameTime;

    /// <param name="packs">The packs the level select offers besides the game's own, for as long as the window lives; null for none.</param>
    public WindowLoop(WindowGames games, LaunchOptions options, string? developerLabel, FrameBench? bench, GameSettings settings, SettingsFile settingsFile, Levels.PackLibrary? packs = null)
    {
        _games = games;
        _packs = packs;
        _options = options;
        _developerLabel = developerLabel;
        _bench = bench;
        _settings = settings;
        _settingsFile = settingsFile;
        _settingsWriter.Add(settingsFile);
        _screens = new UiRenderer(_font);
        _input = new DesktopInput(settings.Controls);
        _audio = GameAudio.Open(games.Log);
        _demo = games.Current.IsDemo ? new AutopilotPlayer() : null;

        // Esc pauses rather than closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _session = NewSession();
    }

    private GameSession Game => _games.Current.Session;

    /// <summary>Plays until the window closes or the frame count is reached; the exit code.</summary>
    public int Run()
    {
        _session.RestoreWindow();
        if (_options.TracePath is { } tracePath && (_trace = FrameTrace.TryOpen(tracePath, out var traceProblem)) is null)
        {
            Console.Error.WriteLine(traceProblem);
            return ExitCodes.Failure;
        }

        // The window draws at the display's rate; the game itself moves in fixed frames of 1/60 s whatever that is.
        // A frame count keeps 60 drawn frames a second of 1/60 s each: the game then plays at its real pace, one
        // game frame per drawn frame, and a person or a script can act in the window. A bench lifts the cap, so
        // that no drawn frame includes a wait for it.
        Raylib.SetTargetFPS(_bench is not null ? 0 : _options.Frames is null ? DisplayRate() : 60);
        _bench?.DrawEmptyFrames();

        for (long frame = 1; ; frame++)
        {
            bool last = Raylib.WindowShouldClose() || frame >= _options.Frames;
            if (_session.Editor is not null)
            {
                if (EditorFrame(frame, last) is { } code)
                {
                    return code;
                }

                continue;
            }

            _bench?.BeginSimulation();
            last |= ReadInput(frame);
            if (_session.Select.EditChosen is { } maze)
            {
                OpenEditor(EditTarget.BuiltIn(_games.Folder, maze));
            }
            else if (_session.Select.EditChosenFile is { } file)
            {
                OpenEditor(EditTarget.File(file));
            }

            Update();
            _bench?.EndSimulation();
            last |= _options.Levels is { } levels && Game.Scene.Services.Analytics is RecordingAnalytics reports && LevelsWon(reports) >= levels;

            _bench?.BeginRender();
            if (Draw(frame, last) is { } failed)
            {
                return failed;
            }

            _bench?.EndRender();
            Game.EndDrawnFrame();
            _settingsWriter.WriteChanges();
            if (last)
            {
                return ExitCodes.Ok;
            }
        }
    }

    /// <summary>The devices, the window's own keys and menus, the demo's player; a fresh game when one is due.
    /// True when the player asked to quit.</summary>
    private bool ReadInput(long frame)
    {
        var scene = Game.Scene;

        // The first drawn frame runs one game frame, so nothing is drawn before the scene has had its first frame.
        _frameTime = _options.Frames is null && frame > 1 ? Raylib.GetFrameTime() : LaunchOptions.FixedFrameTime;
        _input.Update(scene.Input, _frameTime);
        _session.BeforeFrames(_input, _demo is not null);
        bool quit = _session.QuitRequested;
        _renderer.AntiAliasing = _settings.AntiAliasing;
        _renderer.Scale = _settings.RenderScale;
        _renderer.ReducedMotion = _transitions.ReducedMotion = _settings.ReducedMotion;
        _renderer.Camera.IntroEnabled = !_settings.ReducedMotion;
        _screens.TextScale = _settings.TextSize / 100f;
        _renderer.ShowMap = _settings.Map && ScreenView.Shown(scene) is not (GameScreen.Win or GameScreen.Lose);
        if (scene.Input.AnyActivity || _input.KeysPressed.Count > 0)
        {
            _renderer.Camera.SkipIntro();
        }

        if (_input.Pressed(GameAction.CameraView))
        {
            _renderer.Camera.Toggle(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        bool takenOver = !_session.Paused && _demo is not null && frame > 1 && scene.Input.AnyActivity;
        if (_session.TitleRequested || takenOver)
        {
            // A fresh game of the player's own, at its title: the demo's progress is dropped, and what the left
            // game would still store on its way on (a win whose screen shows) is stored first.
            _session.Dispose();
            _games.ToOwnGame();
            _session = NewSession();
            if (takenOver)
            {
                _demo = null;
                _session.DemoTakenOver();
                Console.WriteLine("The demo has ended: your own game is on, from its title.");
            }
        }
        else if (!_session.Paused && _demo is not null)
        {
            _demo.Update(scene);
        }

        return quit;
    }

    /// <summary>The game frames this drawn frame pays for; paused, none runs, and the paused time is not made up for afterwards.</summary>
    private void Update()
    {
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        var game = Game;
        game.Pacer.Halted = _session.Paused;
        game.ScreenSize = new Vector2(_width, _height);
        game.Step(_frameTime);
    }

    /// <summary>After every game frame: what the window keeps beside the game, and the poses of the last two, which the drawing stands between.</summary>
    private void AfterGameFrame(int framesLeft)
    {
        _session.AfterGameFrame();
        if (framesLeft <= 1)
        {
            _bench?.PauseSimulation();
            _renderer.CaptureGameFrame(Game.Scene);
            _bench?.ResumeSimulation();
        }
    }

    /// <summary>The 3D view with the screens over it, and the screenshot on the last frame; an exit code when that failed.</summary>
    private int? Draw(long frame, bool last)
    {
        var scene = Game.Scene;
        Raylib.BeginDrawing();
        _renderer.Draw(scene, _width, _height, Game.Pacer.Interpolation);
        _session.DrawOverMaze(_renderer, _width, _height);
        FloatingTextRenderer.Draw(scene, _font, _renderer.ViewProjection, _width, _height);
        _screens.Plates = _settings.HighContrastHud;
        _screens.Draw(scene, _width, _height);
        _screens.Plates = false;
        // The menus, the banner and the title's button go under the veils: nothing bright shows through the fade into a level.
        _session.Draw(_font, _width, _height);
        _transitions.Draw(scene, _renderer.Camera, _width, _height, Raylib.GetFrameTime());
        _trace?.Write(frame, scene, _session, new Vector2(_width, _height));
        if (_developerLabel is not null)
        {
            _font.Draw(_developerLabel, new Vector2(20f, 16f), 22f, new Color(255, 255, 255, 220));
        }

        return EndDrawing(last);
    }

    /// <summary>Ends the drawn frame, with the screenshot on the last one; an exit code when that failed.</summary>
    private int? EndDrawing(bool last) => Screenshot.EndDrawing(last ? _options.ScreenshotPath : null);

    /// <summary>
    /// The editor in place of the game, from the next drawn frame on, on a level file or a copy of a built-in maze;
    /// the game waits at its title meanwhile. A file the reader refuses is not opened, with one line saying why.
    /// </summary>
    public void OpenEditor(EditTarget target)
    {
        var (session, problem) = EditorSession.Open(target.Path, target.Copy);
        if (session is null)
        {
            Console.Error.WriteLine(problem);
            return;
        }

        _session.Editor = new EditorScreen(session, _settings.Controls, _font);
    }

    /// <summary>One drawn frame of the editor; back at the level select when it closes. An exit code when the run ends.</summary>
    private int? EditorFrame(long frame, bool last)
    {
        var editor = _session.Editor!;
        var layout = new EditorLayout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool leave = editor.Update(layout);
        Raylib.BeginDrawing();
        editor.Draw(layout);
        _trace?.Write(frame, Game.Scene, _session, new Vector2(layout.Width, layout.Height));
        if (EndDrawing(last) is { } failed)
        {
            return failed;
        }

        if (leave)
        {
            editor.Dispose();
            _session.Editor = null;
            _session.OpenSelect();
        }

        return last ? ExitCodes.Ok : null;
    }

    private WindowSession NewSession()
    {
        var session = new WindowSession(_games.Current, _settings, _settingsFile, _screens, _audio, _packs);
        _games.Current.Session.GameFrameRan += AfterGameFrame;
        return session;
    }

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

    public void Dispose()
    {
        _session.Editor?.Dispose();
        _session.Dispose();

        // The settings the session kept on its way out are on disk before the window goes.
        _settingsWriter.Dispose();
        _trace?.Dispose();
        _audio.Dispose();
        _input.Dispose();
        _font.Dispose();
        _renderer.Dispose();
    }
}
