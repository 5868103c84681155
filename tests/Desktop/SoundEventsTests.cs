using TetherMaze.Desktop.Audio;
using TetherMaze.Tests.EndToEnd;
using TetherMaze.Tests.Gameplay;

namespace TetherMaze.Tests.Desktop;

/// <summary>What the game does is heard: the real game played frame by frame, the sounds it asks for recorded.</summary>
[Collection("Scene")]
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
        audio.Asked += cue => asked.Add(cue.ToString());
        _ = new SoundEvents(game.Scene, audio);
        InPlay.StartLevel(game);
        Assert.Equal([nameof(SoundCue.UiTap)], asked);

        // Level 1 has a coin on (16, 1): the character rolled there.
        game.PlaceCharacterOn((16, 1));
        game.RunUntil(() => asked.Contains(nameof(SoundCue.Coin)), 1, "the coin's chime");

        game.PlaceCharacterOn((row, column));
        game.RunUntil(() => !game.Tilt.IsListeningMove, 2, "the level's end");
        Assert.Equal(ending, asked[^1]);
        Assert.Single(asked, cue => cue is nameof(SoundCue.SpikeHit) or nameof(SoundCue.HoleFall) or nameof(SoundCue.Fanfare));
    }
}
