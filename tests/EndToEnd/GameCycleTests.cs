/*
 * Plays the game from title to win screen inside the test process, advancing it frame by frame
 * through one fixture, and checks screens, labels, stored values and analytics reports after each
 * step. A level is entered by a press, then the chain must become ready, and only then is the
 * character put straight onto a tile to trigger its effect. xUnit builds a new instance of the
 * class for each test, so neither test sees the other's progress or coins.
 */
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Effects;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Tests.EndToEnd;

public sealed class GameCycleTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Scans row by row from the top, so of several matching tiles the topmost, then leftmost,
    /// wins. Indexes are zero-based, in the row and column order that PlaceCharacterOn is given
    /// elsewhere.
    /// </summary>
    private static (int Row, int Column) FirstCell(MazeConfiguration level, BlockType kind)
    {
        for (var r = 0; r < level.rows!.Count; r++)
        {
            // IndexOf gives -1 for a row without the tile, which sends the scan on to the next
            // row.
            var c = level.rows[r].blockTypes.IndexOf(kind);
            if (c >= 0)
            {
                return (r, c);
            }
        }

        throw new InvalidOperationException($"no {kind}");
    }

    /// <summary>
    /// Needed after every level start, retries included: right after the press the tilt is not
    /// listening yet.
    /// </summary>
    private void StartAndWaitForTheChain()
    {
        _game.RunUntil(() => _game.Tilt.IsListeningMove, 2, "the chain becoming ready");
    }

    private int CountOnDisk(string key) => _game.OnDisk(key);

    [Fact]
    public void TitleCoinTrapRetryFinishAndNext()
    {
        _game.Frame();
        Assert.Equal(["MainMenu"], _game.ShownScreens);
        Assert.Equal("LEVEL 1", _game.Label("MainMenu", "Level"));
        Assert.Equal("0", _game.Label("MainMenu", "Money/Text"));

        // A press on the title starts the first level: the maze is built and the in-game screen shows.
        _game.Frame(press: true);
        Assert.Equal(["InGame"], _game.ShownScreens);
        Assert.NotNull(_game.Main.MazeContainer.Transform.Find("Blocks"));
        Assert.False(_game.Tilt.IsListeningMove);
        StartAndWaitForTheChain();

        // A coin: the total goes up by one, is on disk at once, and both labels say so.
        _game.PlaceCharacterOn(GameLevels.LEVEL1.moneys![8]);
        _game.RunUntil(() => _game.Screens.Coins == 1, 1, "the coin being collected");
        Assert.Equal(1, CountOnDisk(Constants.PlayerKeys.PLAYER_COINS));
        Assert.Equal("1", _game.Label("InGame", "Money/Text"));
        Assert.Equal("1", _game.Label("MainMenu", "Money/Text"));

        // A spike trap: the lose screen, and the tilt stops.
        _game.PlaceCharacterOn((17, 8));
        _game.RunUntil(() => _game.ShownScreens.SequenceEqual(["Lose"]), 1, "the lose screen");
        Assert.False(_game.Tilt.IsListeningMove);
        // Taken once the lose screen has been seen, so the 0.2 and 0.6 below count from that frame
        // in scene time, not wall time.
        var lostAt = _game.Scene.Time;

        // A press 0.2 s in is ignored; one at 0.6 s retries the same level.
        _game.RunUntil(() => _game.Scene.Time - lostAt >= 0.2, 1, "0.2 s passing");
        _game.Frame(press: true);
        Assert.Equal(["Lose"], _game.ShownScreens);
        _game.RunUntil(() => _game.Scene.Time - lostAt >= 0.6, 1, "0.6 s passing");
        _game.Frame(press: true);
        Assert.Equal(["InGame"], _game.ShownScreens);
        Assert.Equal("LEVEL 1", _game.Label("InGame", "Level"));
        // The stored level is zero-based: 0 on disk goes with the label LEVEL 1, and losing leaves
        // it unchanged.
        Assert.Equal(0, CountOnDisk(Constants.PlayerKeys.CURRENT_LEVEL));
        StartAndWaitForTheChain();

        // The finish: the win screen, and every finish tile celebrates.
        _game.PlaceCharacterOn((0, 7));
        _game.RunUntil(() => _game.ShownScreens.SequenceEqual(["Win"]), 1, "the win screen");
        var finishes = _game.Scene.FindObjectsOfType<FinishController>();
        Assert.Equal(2, finishes.Count);
        // The character stands on one finish tile only, yet the effects of both must have played,
        // and exactly once.
        Assert.All(finishes, f => Assert.All(f.SceneObject.GetComponentsInChildren<ParticleEffect>(true), p => Assert.Equal(1, p.PlayCount)));
        Assert.Equal("LEVEL 1", _game.Label("Win", "Level"));
        Assert.Equal(WinMenuController.NEXT_PROMPT, _game.Label("Win", "TapToContinue"));

        // A press: the next level, with its number.
        _game.Frame(press: true);
        Assert.Equal(["InGame"], _game.ShownScreens);
        Assert.Equal("LEVEL 2", _game.Label("InGame", "Level"));
        Assert.Equal(1, CountOnDisk(Constants.PlayerKeys.CURRENT_LEVEL));
        // The coin picked up before the trap survives the loss, the retry and the win.
        Assert.Equal(1, CountOnDisk(Constants.PlayerKeys.PLAYER_COINS));

        // Compares the whole list in order, so an extra or missing report fails too. The retry
        // reports a fresh start, which gives level 1 two start and finish pairs, the first lost
        // and the second won.
        Assert.Equal(
            [
                new AnalyticsReport(AnalyticsReport.GameStartedKind, "1"),
                new AnalyticsReport(AnalyticsReport.GameFinishedKind, "1", false, 0f),
                new AnalyticsReport(AnalyticsReport.GameStartedKind, "1"),
                new AnalyticsReport(AnalyticsReport.GameFinishedKind, "1", true, 1f),
                new AnalyticsReport(AnalyticsReport.GameStartedKind, "2"),
            ],
            _game.Analytics.Reports);
    }

    [Fact]
    public void AfterNineLevelsTheFirstMazeReturnsAsLevelTen()
    {
        _game.Frame();
        _game.Frame(press: true);
        // Each pass wins level index + 1 and its last press opens the next, so the ninth pass
        // (index 8) leaves the game on level 10.
        for (var index = 0; index < 9; index++)
        {
            StartAndWaitForTheChain();
            _game.PlaceCharacterOn(FirstCell(GameLevels.LEVELS[index], BlockType.FINISH));
            _game.RunUntil(() => _game.ShownScreens.SequenceEqual(["Win"]), 1, $"winning level {index + 1}");
            _game.Frame(press: true);
        }

        Assert.Equal("LEVEL 10", _game.Label("InGame", "Level"));
        Assert.Equal(9, CountOnDisk(Constants.PlayerKeys.CURRENT_LEVEL));
        // The stored number keeps counting, 9 here, while the maze comes from the nine-level set
        // again; Same demands the very LEVEL1 object, not an equal copy.
        Assert.Same(GameLevels.LEVEL1, _game.Main.LevelManager.GetLevelConfiguration());
        // Looks at the built scene as well, since the right configuration alone would not prove
        // that its maze was put up.
        var anchor = _game.Scene.FindObjectOfType<AnchorReference>()!;
        Assert.Equal(-1.5f, anchor.Transform.Position.X, 3); // LEVEL1's anchor column 3
        Assert.Equal("10", _game.Analytics.Reports[^1].Level);
    }
}
