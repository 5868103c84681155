using System.Numerics;
using TetherMaze.Scripts.Levels;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.Gameplay;

/// <summary>The chain's change of length, from the coil's path to the level's, in the real game with the stick at rest.</summary>
public sealed class ChainLengthTests
{
    [Theory]
    [InlineData(5, 10f)] // LEVEL6: the coil alone is nearly as long as the chain
    [InlineData(0, 20f)] // LEVEL1
    [InlineData(2, 30f)] // LEVEL3
    public void TheChainSettlesAtTheLevelsLengthWithoutFlingingItsParticles(int index, float ropeLength)
    {
        Assert.Equal(ropeLength, GameLevels.LEVELS[index].ropeLength);
        using var game = new GameFixture(storedLevel: index);
        InPlay.StartLevel(game);
        var chain = InPlay.Chain(game)!;
        Assert.Equal(ropeLength, chain.RestLength, 0.001f);

        // Paying out, the chain never stretches into the warning (above 1.25) with nobody touching the stick.
        for (var frame = 0; frame < 5 * 60; frame++)
        {
            game.Frame();
            float ratio = InPlay.Ratio(chain);
            Assert.True(float.IsFinite(ratio) && ratio <= 1.25f, $"frame {frame}: stretch ratio {ratio}");
            for (var i = 0; i < chain.ParticleCount; i++)
            {
                var p = InPlay.InMaze(game, chain.GetParticleWorldPosition(i));
                if (!InPlay.IsFinite(p) || MathF.Abs(p.X) > InPlay.HalfWidth || MathF.Abs(p.Z) > InPlay.HalfLength || p.Y < InPlay.Lowest || p.Y > 3f)
                {
                    Assert.Fail($"frame {frame}: particle {i} of {chain.ParticleCount} at {p}");
                }
            }
        }

        // The added length has been paid out: the chain lies at about its new length, neither bunched nor stretched.
        Assert.False(chain.IsDestroyed);
        Assert.Equal(ropeLength, chain.RestLength, 0.001f);
        Assert.InRange(InPlay.Ratio(chain), 0.95f, 1.2f);
    }
}
