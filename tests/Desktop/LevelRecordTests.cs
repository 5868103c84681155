/*
 * Checks the text form of a time, then follows one LevelRecord through a level's start, play, end
 * and retry. The record is created on the fixture's scene before any frame runs and is only read
 * afterwards; the game's frames and events drive it. Tilt.IsListeningMove marks the span in which
 * the clock should run.
 */
using TetherMaze.Desktop.Overlays;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Tests.EndToEnd;
using TetherMaze.Tests.Gameplay;

namespace TetherMaze.Tests.Desktop;

/// <summary>The HUD's level clock and coins, over the real game played frame by frame.</summary>
public sealed class LevelRecordTests
{
    /// <summary>
    /// Tenths are cut, not rounded, so 9.96 reads 09.9. Minutes do not roll over into hours, and a
    /// negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00:00.0")]
    [InlineData(9.96, "00:09.9")]
    [InlineData(61.25, "01:01.2")]
    [InlineData(3599.99, "59:59.9")]
    [InlineData(6000.0, "100:00.0")]
    [InlineData(-3.0, "00:00.0")]
    public void TimeReadsMinutesSecondsAndTenths(double seconds, string text) => Assert.Equal(text, TimeText.Format(seconds));

    [Fact]
    public void TheClockRunsFromTheChainBeingReadyToTheLevelsEnd()
    {
        using var game = new GameFixture();
        var record = new LevelRecord(game.Scene);
        void Frame() => game.Frame();

        Frame();
        game.Frame(press: true);
        Assert.Equal((0, 10), (record.CoinsTaken, record.CoinsPlaced));
        while (!game.Tilt.IsListeningMove)
        {
            // The level's coins are already counted, but the clock must stay at zero while the
            // chain is not ready.
            Assert.Equal(0d, record.Seconds);
            Frame();
        }

        for (var i = 0; i < 60; i++)
        {
            Frame();
        }

        // Sixty frames make about one second of game time, within a hundredth.
        Assert.InRange(record.Seconds, 0.99, 1.01);
        game.Events.Notify(Constants.EventKeys.ADD_COIN, 1);
        Assert.Equal("1 / 10", record.CoinsText);

        // A spike trap ends the level: the clock stops where it stood.
        game.PlaceCharacterOn((1, 1));
        game.RunUntil(() => !game.Tilt.IsListeningMove, 2, "the trap");
        // Read as soon as the chain stops listening, so the 30 frames that follow would expose a
        // clock still running.
        double atTheEnd = record.Seconds;
        for (var i = 0; i < 30; i++)
        {
            Frame();
        }

        Assert.Equal(atTheEnd, record.Seconds);
        Assert.False(record.Running);

        // The retry starts the clock and the coins again from nothing.
        game.Frames(40);
        game.Frame(press: true);
        // Both are back at zero in the very frame of the press, before the new chain is ready.
        Assert.Equal((0d, 0), (record.Seconds, record.CoinsTaken));
        InPlay.HoldUntil(game, default, () => game.Tilt.IsListeningMove, 2, "the new chain");
    }
}
