using System.Numerics;
using TetherMaze.Scripts.Levels;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.Gameplay;

/// <summary>The stick thrown from one extreme to the other, as a frantic player does, on every level of the real game.</summary>
[LongRunning]
public sealed class StickFlipTests
{
    private const int FlipFrames = 12; // 0.2 s
    private const int Frames = 30 * 60;

    /// <summary>The stick is first held at one extreme for 1.5 s, so the flips begin with the character against the walls.</summary>
    private const int LeadIn = 90;

    /// <summary>How far the sphere's centre may be inside a wall's box before it counts as having gone into the wall.</summary>
    private const float WallTolerance = 0.02f;

    public static readonly TheoryData<int, float, float> LevelsAndDiagonals = Cases();

    [Theory]
    [MemberData(nameof(LevelsAndDiagonals))]
    public void FlippingTheStickKeepsTheCharacterInTheMazeAndOutOfTheWalls(int index, float horizontal, float vertical)
    {
        using var game = new GameFixture(storedLevel: index);
        var level = GameLevels.LEVELS[index];
        InPlay.StartLevel(game);
        var extreme = new Vector2(horizontal, vertical);
        var body = InPlay.Body(game);

        for (var frame = -LeadIn; frame < Frames; frame++)
        {
            // A trap may end the level on the way; the character is then held where it is, and the checks go on.
            game.Frame(keys: frame < 0 || frame / FlipFrames % 2 == 1 ? extreme : -extreme);

            var centre = InPlay.CharacterCentre(game);
            string Where() => $"level {index + 1}, frame {frame}: character's centre at {centre} moving {body.Velocity}";
            if (!InPlay.IsFinite(centre) || !InPlay.IsFinite(body.Velocity))
            {
                Assert.Fail(Where());
            }

            if (MathF.Abs(centre.X) > InPlay.HalfWidth || MathF.Abs(centre.Z) > InPlay.HalfLength || centre.Y < InPlay.Lowest)
            {
                Assert.Fail($"{Where()}: outside the maze");
            }

            if (InPlay.DepthInWall(level, centre) > WallTolerance)
            {
                Assert.Fail($"{Where()}: inside a wall");
            }

            if (InPlay.Chain(game) is { } chain && InPlay.FirstNonFiniteParticle(game, chain) is { } particle)
            {
                Assert.Fail($"level {index + 1}, frame {frame}: {particle}");
            }
        }
    }

    private static TheoryData<int, float, float> Cases()
    {
        var cases = new TheoryData<int, float, float>();
        for (var index = 0; index < GameLevels.LEVELS.Count; index++)
        {
            cases.Add(index, 1f, 1f); // (1, 1) and (-1, -1)
            cases.Add(index, 1f, -1f); // (1, -1) and (-1, 1)
        }

        return cases;
    }
}
