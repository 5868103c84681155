/*
 * Drives the whole game through GameFixture to check what a maze picked in the level select may
 * and may not change. A test stores a level, issues a practice command, waits for the chain, then
 * places the character on a coin, finish or trap cell and runs frames until the matching screen
 * shows. The stored level, analytics reports and attempt records are compared afterwards. Mazes
 * are numbered from 1 in commands and labels but from 0 in LEVELS, the stored level and the
 * records, so practice 2 is LEVELS[1].
 */
using TetherMaze.Engine.Analytics;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;
using TetherMaze.Scripts.Records;

namespace TetherMaze.Tests.EndToEnd;

/// <summary>A maze chosen in the level select is played as practice: same rules, coins kept, no progress.</summary>
public sealed class PracticeTests
{
    /// <summary>
    /// Zero-based, so the title and the HUD show it as "LEVEL 5".
    /// </summary>
    private const int StoredLevel = 4;

    /// <summary>
    /// Scans row by row and returns the first cell of any given kind, so with two trap kinds the
    /// one met first wins. Throws when the maze has none, which stops a test from placing the
    /// character on a meaningless cell.
    /// </summary>
    private static (int Row, int Column) FirstCell(MazeConfiguration level, params BlockType[] kinds)
    {
        for (var r = 0; r < level.rows!.Count; r++)
        {
            for (var c = 0; c < level.rows[r].blockTypes.Count; c++)
            {
                if (kinds.Contains(level.rows[r].blockTypes[c]))
                {
                    return (r, c);
                }
            }
        }

        throw new InvalidOperationException($"no {string.Join(" or ", kinds)}");
    }

    private static int StoredOnDisk(GameFixture game, string key) => game.OnDisk(key);

    /// <summary>
    /// Placing the character comes after this wait in each test that plays a maze, once the
    /// controller listens for moves; the limit is 2 s of game time, or 120 frames.
    /// </summary>
    private static void WaitForTheChain(GameFixture game) =>
        game.RunUntil(() => game.Tilt.IsListeningMove, 2, "the chain becoming ready");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PracticeLeavesTheStoredLevelAndSendsNoReport(bool win)
    {
        using var game = new GameFixture(storedLevel: StoredLevel);
        game.Frame();
        var maze = GameLevels.LEVELS[1];
        // The command is issued and handled within this one frame, so the screen and the maze can
        // be checked straight after it.
        game.Frame(practice: 2);
        Assert.Equal(["InGame"], game.ShownScreens);
        Assert.Same(maze, game.Main.LevelManager.GetLevelConfiguration());
        Assert.Equal("PRACTICE: MAZE 2", game.Label("InGame", "Level"));
        WaitForTheChain(game);

        // Coins count in practice as anywhere.
        game.PlaceCharacterOn(maze.moneys![0]);
        game.RunUntil(() => game.Screens.Coins == 1, 1, "the coin being collected");
        // Flushes the writer and reads the file anew, so the coin is shown to be stored and not
        // just displayed.
        Assert.Equal(1, StoredOnDisk(game, Constants.PlayerKeys.PLAYER_COINS));

        if (win)
        {
            game.PlaceCharacterOn(FirstCell(maze, BlockType.FINISH));
            game.RunUntil(() => game.ShownScreens.SequenceEqual(["Win"]), 1, "the win screen");
            Assert.Equal(WinMenuController.TITLE_PROMPT, game.Label("Win", "TapToContinue"));
            game.Frame(press: true);

            // A won practice ends at the title, which still offers the stored level.
            Assert.Equal(["MainMenu"], game.ShownScreens);
            Assert.False(game.Main.LevelManager.InPractice);
        }
        else
        {
            // Either trap kind loses, so whichever the maze has first will do.
            game.PlaceCharacterOn(FirstCell(maze, BlockType.TRAP_PIKE, BlockType.TRAP_HOLE));
            game.RunUntil(() => game.ShownScreens.SequenceEqual(["Lose"]), 1, "the lose screen");
            game.Frames(40);
            game.Frame(press: true);

            // A retry plays the same maze again, still as practice.
            Assert.Equal(["InGame"], game.ShownScreens);
            Assert.Same(maze, game.Main.LevelManager.GetLevelConfiguration());
            Assert.True(game.Main.LevelManager.InPractice);
        }

        // Holds for both outcomes: neither the win nor the retry may move the stored level.
        Assert.Equal(StoredLevel, StoredOnDisk(game, Constants.PlayerKeys.CURRENT_LEVEL));
        Assert.Empty(game.Analytics.Reports);
        var record = game.Scene.Services.Records().Get(1);
        // Index 1 is maze 2. The win is one attempt with one win; the loss gives two attempts and
        // no win, because the retry has already begun a second one.
        Assert.Equal((win ? 1 : 2, win ? 1 : 0), (record.Attempts, record.Wins));
    }

    [Fact]
    public void AfterAPracticeTheTitlesTapStartsTheStoredLevel()
    {
        using var game = new GameFixture(storedLevel: StoredLevel);
        game.Frame();
        game.Frame(practice: 1);
        WaitForTheChain(game);
        game.PlaceCharacterOn(FirstCell(GameLevels.LEVEL1, BlockType.FINISH));
        game.RunUntil(() => game.ShownScreens.SequenceEqual(["Win"]), 1, "the win screen");
        game.Frame(press: true);
        game.Frames(2);
        Assert.Equal("LEVEL 5", game.Label("MainMenu", "Level"));

        game.Frame(press: true);
        Assert.Equal(["InGame"], game.ShownScreens);
        Assert.Same(GameLevels.LEVELS[StoredLevel], game.Main.LevelManager.GetLevelConfiguration());
        Assert.Equal("LEVEL 5", game.Label("InGame", "Level"));
        // The list has to match exactly, so the single report is the start of the stored level and
        // the practice before it added none.
        Assert.Equal([new AnalyticsReport(AnalyticsReport.GameStartedKind, "5")], game.Analytics.Reports);
    }

    [Fact]
    public void ALockedMazeIsNotStarted()
    {
        using var game = new GameFixture(storedLevel: 2);
        game.Frame();
        // Maze 5 is index 4, beyond the stored level 2, so the command leaves the title showing.
        game.Frame(practice: 5);
        Assert.Equal(["MainMenu"], game.ShownScreens);
        Assert.False(game.Main.LevelManager.InPractice);
    }

    /// <summary>
    /// A maze is open when its index lies in 0 to 8 and is not above the stored level. Stored
    /// levels past the last maze, such as 9 or 12, keep the valid ones open, while -1 and 9 stay
    /// closed however high the stored level is.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(4, 4, true)]
    [InlineData(5, 4, false)]
    [InlineData(8, 8, true)]
    [InlineData(8, 9, true)]
    [InlineData(3, 12, true)]
    [InlineData(-1, 20, false)]
    [InlineData(9, 20, false)]
    public void AMazeOpensOnceTheStoredLevelReachesIt(int maze, int currentLevel, bool unlocked) =>
        Assert.Equal(unlocked, MazeUnlocks.IsUnlocked(maze, currentLevel));
}
