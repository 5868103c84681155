using Raylib_cs;
using TetherMaze.Autopilot;
using TetherMaze.Desktop.Input;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.SceneData;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Models;

using TetherMaze.Scripts;

namespace TetherMaze.Desktop.Editor;

/// <summary>
/// Test in the editor: the level played by hand at once, as a practice in a game of its own in memory (no
/// progress, record, replay or report is kept anywhere), with the game's own keys, mouse and gamepad. A press
/// starts it from the title; a lost attempt is retried as in the game. It ends when the level is won or Pause is
/// pressed, and the editor comes back.
/// </summary>
internal sealed class EditorTestPlay : IDisposable
{
    private readonly GameSession _session;
    private readonly DesktopInput _input;
    private bool _played;

    /// <param name="keys">The player's keys: the game's play them, and Pause comes back.</param>
    public EditorTestPlay(MazeConfiguration level, BindingTable keys)
    {
        _input = new DesktopInput(keys);
        // A game of its own, in memory: nothing of the player's is touched.
        _session = new GameSession(new SceneServices
        {
            Preferences = new InMemoryPreferenceStore(),
            Analytics = new Engine.Analytics.RecordingAnalytics(),
            Log = new RecordingLog(),
            Clock = new GameTimeClock(DateTime.Now),
        });
        _session.Main.LevelManager.BeginPractice(level);
    }

    public Scene Scene => _session.Scene;

    /// <summary>What the test came to, or null while it plays.</summary>
    public string? Verdict { get; private set; }

    /// <summary>One drawn frame of play: the window's input, then one game frame; <paramref name="captured"/> is told of it.</summary>
    public void Frame(Action<Scene> captured)
    {
        if (Verdict is not null)
        {
            return;
        }

        _input.Update(Scene.Input, LaunchOptions.FixedFrameTime);
        if (_input.Pressed(GameAction.Pause))
        {
            Verdict = "Test stopped";
            return;
        }

        _session.ScreenSize = new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _session.Step(LaunchOptions.FixedFrameTime);
        captured(Scene);
        _session.EndDrawnFrame();
        var shown = ScreenView.Shown(Scene);
        _played |= shown == GameScreen.InGame;
        if (_played && shown == GameScreen.Win)
        {
            Verdict = "Test: won";
        }
    }

    public void Dispose()
    {
        _session.Dispose();
        _input.Dispose();
    }
}
