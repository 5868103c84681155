using System.Numerics;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.Gameplay;

/// <summary>Keys spring back: however long a key held the maze at full tilt, letting go levels it within half a second.</summary>
public sealed class KeyReleaseTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void ReleasedKeysLevelTheMazeFromFullTilt(float x, float y)
    {
        using var game = new GameFixture();
        InPlay.StartLevel(game);
        var keys = new Vector2(x, y);
        game.Frames(300, keys);
        Assert.True(game.Tilt.IsListeningMove, "the level ended while the key was held");
        Assert.True(MathF.Max(MathF.Abs(TiltAbout(game).X), MathF.Abs(TiltAbout(game).Y)) > 24f, $"no full tilt: {TiltAbout(game)}");

        game.Frames(30);

        var tilt = TiltAbout(game);
        Assert.True(MathF.Abs(tilt.X) < 1f && MathF.Abs(tilt.Y) < 1f, $"still tilted {tilt} degrees half a second after the release");
    }

    [Theory]
    [InlineData(25f, 0f)]
    [InlineData(-25f, 0f)]
    [InlineData(0f, 25f)]
    [InlineData(25f, -25f)]
    public void AReleaseLevelsATiltStandingExactlyAtTheLimit(float aboutX, float aboutZ)
    {
        using var game = new GameFixture();
        InPlay.StartLevel(game);

        // The key that leans that way, held for a frame, then the limit itself: the tilt refuses to go on past it.
        var keys = new Vector2(-MathF.Sign(aboutZ), MathF.Sign(aboutX));
        game.Frame(keys: keys);
        game.Main.Environment.Transform.Rotation = Rotation.FromEuler(aboutX, 0f, aboutZ);
        game.Frame(keys: keys);

        game.Frames(30);

        var tilt = TiltAbout(game);
        Assert.True(MathF.Abs(tilt.X) < 1f && MathF.Abs(tilt.Y) < 1f, $"still tilted {tilt} degrees half a second after the release");
    }

    /// <summary>The tilt about x and about z, in degrees in (-180, 180].</summary>
    private static Vector2 TiltAbout(GameFixture game)
    {
        var euler = Rotation.ToEuler(game.Main.Environment.Transform.Rotation);
        return new Vector2(euler.X > 180f ? euler.X - 360f : euler.X, euler.Z > 180f ? euler.Z - 360f : euler.Z);
    }
}
