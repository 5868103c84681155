/*
 * Starts a game one step below each ceiling and steps twice, so the first step reaches the limit
 * and the second would pass it. Results are checked both in the stored value and in the text
 * shown, since either could wrap on its own.
 */
using TetherMaze.Scripts;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.UI;

/// <summary>The coin total and the level counter at their ceilings: they stay there instead of wrapping round.</summary>
public sealed class StoredCountTests
{
    [Fact]
    public void ACoinOnAFullTotalLeavesItFullOnScreenAndInTheStore()
    {
        using var game = new GameFixture(storedCoins: int.MaxValue - 1);
        game.Frame();

        game.Events.Notify(Constants.EventKeys.ADD_COIN, 1);
        game.Events.Notify(Constants.EventKeys.ADD_COIN, 1);

        Assert.Equal(int.MaxValue, game.Screens.Coins);
        Assert.Equal("2147483647", game.Label("InGame", "Money/Text"));
        Assert.Equal("2147483647", game.Label("MainMenu", "Money/Text"));
        Assert.Equal(int.MaxValue, game.OnDisk(Constants.PlayerKeys.PLAYER_COINS));
    }

    [Fact]
    public void TheNextLevelAfterTheLastCountableOneKeepsTheLabelInRange()
    {
        using var game = new GameFixture(storedLevel: StoredCounts.MAX_LEVEL - 1);
        game.Frame();

        game.Main.LevelManager.NextLevel();
        // The label shows the stored level plus one, so MAX_LEVEL has to be one below int.MaxValue
        // for the text to end at 2147483647 and not turn negative.
        game.Main.LevelManager.NextLevel();

        Assert.Equal(StoredCounts.MAX_LEVEL, game.OnDisk(Constants.PlayerKeys.CURRENT_LEVEL));
        Assert.Equal("LEVEL 2147483647", LevelLabel.Text(game.Preferences));
    }
}
