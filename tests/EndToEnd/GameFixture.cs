using System.Numerics;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Engine.UI;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Tests.EndToEnd;

/// <summary>
/// The whole game, headless: the real main scene with its templates, a real preferences file in a temporary
/// folder written behind the frames as the game writes it, recorded analytics and a date that moves only when a
/// test sets it (the rules time themselves by game time). Frames are 1/60 s.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const float FrameTime = 1f / 60f;
    private static readonly Vector2 ScreenSize = new(1280, 720);


    public GameFixture(int storedLevel = 0, int storedCoins = 0)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "tethermaze-e2e-" + Guid.NewGuid().ToString("N"));
        Log = new RecordingLog();
        Preferences = new JsonFilePreferenceStore(DataFolder, Log);
        if (storedLevel != 0)
        {
            Preferences.SetInt(Constants.PlayerKeys.CURRENT_LEVEL, storedLevel);
        }

        if (storedCoins != 0)
        {
            Preferences.SetInt(Constants.PlayerKeys.PLAYER_COINS, storedCoins);
        }

        Preferences.Save();
        var saves = new StoreWriter();
        saves.Add(Preferences);
        Analytics = new RecordingAnalytics();
        Session = new GameSession(new SceneServices { Preferences = Preferences, Analytics = Analytics, Log = Log, Clock = new SimulatedClock(), Saves = saves })
        {
            ScreenSize = ScreenSize,
        };
    }

    /// <summary>The game, built and stepped as every driver does it: a drawn frame of 1/60 s, one game frame, per <see cref="Frame"/>.</summary>
    public GameSession Session { get; }

    public string DataFolder { get; }

    public RecordingLog Log { get; }

    public JsonFilePreferenceStore Preferences { get; }

    public RecordingAnalytics Analytics { get; }

    public Scene Scene => Session.Scene;

    public MainScene Main => Session.Main;

    /// <summary>The game's event hub.</summary>
    public EventDispatcher Events => EventDispatcher.Of(Scene);

    /// <summary>Run after every game frame, as the window runs what it keeps beside the game.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>A stored count as the file holds it once the changes handed to the writer are written.</summary>
    public int OnDisk(string key)
    {
        Scene.Services.Saves.Flush();
        return new JsonFilePreferenceStore(DataFolder, Log).GetInt(key);
    }

    public GameController Tilt => Main.Environment.GetComponent<GameController>()!;

    public UIManager Screens => Main.Ui.GetComponent<UIManager>()!;

    public SceneObject Screen(string name) => Main.Ui.Transform.Find(name)!.SceneObject;

    public string Label(string screen, string path) => Label(Main, screen, path);

    /// <summary>The text of a label on one of the game's screens, e.g. ("InGame", "Level").</summary>
    public static string Label(MainScene main, string screen, string path) =>
        main.Ui.Transform.Find(screen)!.FindPath(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

    /// <summary>The screens that are showing, by name.</summary>
    public IEnumerable<string> ShownScreens => Main.Ui.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name);

    /// <summary>
    /// One frame; a press (a click, a tap, Space or Enter) begins in it when asked, and a maze (1 to 9) is chosen
    /// in the level select when given.
    /// </summary>
    public void Frame(bool press = false, Vector2 keys = default, int practice = 0)
    {
        int ran = Session.Step(FrameTime, scene =>
        {
            if (press)
            {
                scene.Input.PressKey();
            }

            if (practice != 0)
            {
                scene.Input.Issue(GameCommands.Practise(practice));
            }

            scene.Input.SetKeyAxis(keys);
        });
        Assert.Equal(1, ran);
        AfterFrame?.Invoke();
        Assert.Empty(Scene.Errors);
    }

    public void Frames(int count, Vector2 keys = default)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(keys: keys);
        }
    }

    /// <summary>Runs frames until the condition holds, failing after the given game seconds.</summary>
    public void RunUntil(Func<bool> condition, double seconds, string what)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            if (condition())
            {
                return;
            }

            Frame();
        }

        Assert.True(condition(), $"{what} did not happen within {seconds} s of game time");
    }

    /// <summary>Puts the character on a cell of the maze being played, as if it had rolled there.</summary>
    public void PlaceCharacterOn((int Row, int Column) cell)
    {
        var level = Main.LevelManager.GetLevelConfiguration();
        var local = new Vector3(MazeHelper.GetXPosition(level, cell.Column), 0.05f, MazeHelper.GetZPosition(level, cell.Row));
        Main.Player.Transform.Position = Main.Environment.Transform.TransformPoint(local);
    }

    public void Dispose()
    {
        Session.Dispose();
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
