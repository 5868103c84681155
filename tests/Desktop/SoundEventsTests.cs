using TetherMaze.Desktop.Audio;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Tests.EndToEnd;
using TetherMaze.Tests.Gameplay;

namespace TetherMaze.Tests.Desktop;

/// <summary>What the game does is heard: the real game played frame by frame, the sounds it asks for recorded.</summary>
public sealed class SoundEventsTests
{
    [Theory]
    [InlineData(1, 1, nameof(SoundCue.SpikeHit))]
    [InlineData(7, 2, nameof(SoundCue.HoleFall))]
    [InlineData(0, 7, nameof(SoundCue.Fanfare))]
    public void ACoinChimesAndTheLevelsEndSoundsAsItEnded(int row, int column, string ending)
    {
        using var game = new GameFixture();
        var audio = GameAudio.Silent();
        var asked = new List<string>();
        audio.Asked += (cue, _) => asked.Add(cue.ToString());
        _ = new SoundEvents(game.Scene, audio);
        InPlay.StartLevel(game);
        Assert.Equal([nameof(SoundCue.LevelStart)], asked);

        // Level 1 has a coin on (16, 1): the character rolled there.
        game.PlaceCharacterOn((16, 1));
        game.RunUntil(() => asked.Contains(nameof(SoundCue.Coin)), 1, "the coin's chime");

        game.PlaceCharacterOn((row, column));
        game.RunUntil(() => !game.Tilt.IsListeningMove, 2, "the level's end");
        Assert.Equal(ending, asked[^1]);
        Assert.Single(asked, cue => cue is nameof(SoundCue.SpikeHit) or nameof(SoundCue.HoleFall) or nameof(SoundCue.Fanfare));
    }

    [Fact]
    public void CoinsInQuickSuccessionClimbAndAPauseStartsTheRunAgain()
    {
        using var game = new GameFixture();
        var audio = GameAudio.Silent();
        var steps = new List<int>();
        audio.Asked += (cue, step) =>
        {
            if (cue == SoundCue.Coin)
            {
                steps.Add(step);
            }
        };

        _ = new SoundEvents(game.Scene, audio);
        InPlay.StartLevel(game);

        // Seven coins a quarter of a second apart, then one after a pause, each as the game raises it.
        for (var coin = 0; coin < 8; coin++)
        {
            game.Events.Notify(Constants.EventKeys.ADD_COIN, 1);
            game.Frames(coin == 6 ? 90 : 15);
        }

        Assert.Equal([0, 1, 2, 3, 4, 4, 4, 0], steps);
    }
}
