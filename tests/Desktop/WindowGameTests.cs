/*
 * Drives whole games by hand, one fixed-length frame at a time, and checks what they leave on
 * disk. Input for a frame is put in between BeginFrame and RunFrame, and RunUntil repeats such
 * frames until a condition holds. Wins are forced by moving the character onto the finish cell,
 * except in the demo, where the autopilot plays. Each game is left and disposed before the folder
 * is read or opened by the next one.
 */
using System.Numerics;
using TetherMaze.Autopilot;
using TetherMaze.Desktop;
using TetherMaze.Desktop.Window;
using TetherMaze.Engine.Platform;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Models.Enums;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The games the window plays, over a real data folder, headless: a game left on its win screen (the window closed,
/// Quit, back to the title) keeps the level passed, and the demo plays on a copy that leaves the folder untouched.
/// </summary>
public sealed class WindowGameTests : IDisposable
{
    private const float FrameTime = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance for each case, so no case sees progress written by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tethermaze-window-game-").FullName;
    private readonly RecordingLog _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Where the game stands when Leave is called. It is public because a public test method takes
    /// it as a parameter.
    /// </summary>
    public enum Left
    {
        OnTheWinScreen,
        OnTheWinScreenTwice,
        AfterTheWinScreensTap,
        OnAPracticesWinScreen,
        InPlay,
    }

    [Theory]
    [InlineData(Left.OnTheWinScreen, 1)]
    [InlineData(Left.OnTheWinScreenTwice, 1)]
    [InlineData(Left.AfterTheWinScreensTap, 1)]
    [InlineData(Left.OnAPracticesWinScreen, 0)]
    [InlineData(Left.InPlay, 0)]
    public void AGameLeftOnItsWinScreenKeepsTheLevelPassedForTheNextStart(Left left, int passed)
    {
        using (var game = WindowGame.Own(_folder, _log, recordReplays: true))
        {
            Frame(game);
            // The first frame ran without input; this one starts play, either by a key press or by
            // the practice command for maze 1, not both.
            Frame(game, practice: left == Left.OnAPracticesWinScreen ? 1 : 0, press: left != Left.OnAPracticesWinScreen);
            // The character is moved only once the game listens for moves.
            RunUntil(game, () => game.Main.Environment.GetComponent<Scripts.Controllers.GameController>()!.IsListeningMove, "the chain becoming ready");
            if (left != Left.InPlay)
            {
                PlaceOnFinish(game);
                RunUntil(game, () => ScreenView.Shown(game.Scene) == GameScreen.Win, "the win screen");
            }

            if (left == Left.AfterTheWinScreensTap)
            {
                Frame(game, press: true);
            }

            // What the window does on its way out.
            game.Leave();
            // A second Leave must not count the same win again: the stored level stays 1.
            if (left == Left.OnTheWinScreenTwice)
            {
                game.Leave();
            }
        }

        // Where no level was passed the file may be missing, which counts as 0; if it exists, it
        // must say 0 too.
        bool stored = File.Exists(Path.Combine(_folder, "preferences.json"));
        Assert.Equal(passed, stored ? StoredProgress.Read(_folder).CurrentLevel : 0);
        using var next = WindowGame.Own(_folder, _log, recordReplays: true);
        Frame(next);
        Assert.Equal(GameScreen.Title, ScreenView.Shown(next.Scene));
        // The label is one above the stored count: 1 passed shows LEVEL 2, 0 passed shows LEVEL 1.
        Assert.Equal($"LEVEL {passed + 1}", GameFixture.Label(next.Main, "MainMenu", "Level"));
    }

    [Fact]
    public void TheDemoPlaysOnACopyOfThePlayersProgressAndLeavesTheFolderAsItWas()
    {
        // The player's own game wins maze 1 and keeps its ghost; the demo starts from there, at level 2.
        using (var own = WindowGame.Own(_folder, _log, recordReplays: true))
        {
            Frame(own);
            Frame(own, press: true);
            RunUntil(own, () => own.Main.Environment.GetComponent<Scripts.Controllers.GameController>()!.IsListeningMove, "the chain becoming ready");
            PlaceOnFinish(own);
            RunUntil(own, () => ScreenView.Shown(own.Scene) == GameScreen.Win, "the win screen");
            Frame(own, press: true);
            own.Leave();
        }

        var before = Snapshot();
        // These three checks make sure there is something to protect; comparing an empty folder
        // with itself would prove nothing.
        Assert.Contains("preferences.json", before.Keys);
        Assert.Contains("records.json", before.Keys);
        Assert.Contains("analytics.jsonl", before.Keys);

        using (var demo = WindowGame.Demo(_folder, _log))
        {
            Frame(demo);
            Assert.Equal("LEVEL 2", GameFixture.Label(demo.Main, "MainMenu", "Level"));
            var autopilot = new AutopilotPlayer();
            int won = 0;
            Scripts.Dispatchers.EventDispatcher.Of(demo.Scene).Subscribe(Scripts.Constants.EventKeys.LEVEL_SUCCESS, () => won++);
            // Gives up after 5400 frames, 90 s of game time, and stops as soon as the second win
            // is raised.
            for (var frame = 0; frame < 60 * 90 && won < 2; frame++)
            {
                demo.Scene.Input.BeginFrame(new Vector2(1280, 720));
                autopilot.Update(demo.Scene);
                demo.Scene.RunFrame(FrameTime);
            }

            Assert.True(won == 2, "the demo did not win two levels");
            // The copy began at 1, so 2 after two wins means the second is not yet counted when
            // the loop stops. Leave then runs with a win pending, and the folder must still not
            // change.
            Assert.Equal(2, demo.Scene.Services.Preferences.GetInt(Scripts.Constants.PlayerKeys.CURRENT_LEVEL));
            demo.Leave();
        }

        var after = Snapshot();
        // Comparing the sorted names catches files added or removed; the loop below catches
        // changed contents.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before)
        {
            Assert.True(bytes.SequenceEqual(after[name]), $"the demo changed {name}");
        }
    }

    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).ToDictionary(path => Path.GetRelativePath(_folder, path), File.ReadAllBytes);

    private static void Frame(WindowGame game, bool press = false, int practice = 0)
    {
        game.Scene.Input.BeginFrame(new Vector2(1280, 720));
        if (press)
        {
            game.Scene.Input.PressKey();
        }

        if (practice != 0)
        {
            game.Scene.Input.Issue(GameCommands.Practise(practice));
        }

        game.Scene.RunFrame(FrameTime);
        Assert.Empty(game.Scene.Errors);
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds runs none. The limit of
    /// 120 frames at 1/60 s gives the 2 s in the message.
    /// </summary>
    private static void RunUntil(WindowGame game, Func<bool> condition, string what)
    {
        for (var i = 0; i < 120 && !condition(); i++)
        {
            Frame(game);
        }

        Assert.True(condition(), $"{what} did not happen within 2 s of game time");
    }

    /// <summary>The character on the finish of the maze in play, as if it had rolled there.</summary>
    private static void PlaceOnFinish(WindowGame game)
    {
        var level = game.Main.LevelManager.GetLevelConfiguration();
        // FindIndex gives -1 when no row has a finish, and the indexing below then throws.
        var row = level.rows!.FindIndex(r => r.blockTypes.Contains(BlockType.FINISH));
        int column = level.rows[row].blockTypes.IndexOf(BlockType.FINISH);
        var local = new Vector3(MazeHelper.GetXPosition(level, column), 0.05f, MazeHelper.GetZPosition(level, row));
        // The cell's position is local to the environment, so it goes through that transform to
        // stay on the finish wherever the maze lies and however it is turned.
        game.Main.Player.Transform.Position = game.Main.Environment.Transform.TransformPoint(local);
    }
}
