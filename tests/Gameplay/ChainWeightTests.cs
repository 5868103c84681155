using System.Globalization;
using System.Numerics;
using TetherMaze.Engine.Rope;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Tests.EndToEnd;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Gameplay;

/// <summary>
/// The chain under its own weight: with the character held on its start cell beside the anchor, nothing but the
/// chain itself pulls on it, and that must never over-stretch it, on any level, with the maze level or at full
/// tilt. Over-stretch, the uncoiling and the warning answer the character's pull alone.
/// </summary>
[Collection("Scene")]
public sealed class ChainWeightTests(ITestOutputHelper output)
{
    /// <summary>The stretch above which the character's controller releases a pin of the coil.</summary>
    private const float ReleaseStretch = 1.1f;

    /// <summary>Long enough for the chain to be paid out and to slide as far downhill as the walls let it.</summary>
    private const int HoldFrames = 6 * 60;

    public static readonly TheoryData<int, float, float> LevelsAndSticks = Cases();

    [Theory]
    [MemberData(nameof(LevelsAndSticks))]
    public void BesideTheAnchorTheChainsOwnWeightNeverOverStretchesIt(int index, float horizontal, float vertical)
    {
        using var game = new GameFixture(storedLevel: index);
        var level = GameLevels.LEVELS[index];
        int warnings = 0;
        EventDispatcher.Instance.Listen(Constants.EventKeys.ROPE_STRETCHED, () => warnings++);
        InPlay.StartLevel(game);
        var chain = InPlay.Chain(game)!;
        var pins = chain.Attachments.Where(a => a.AttachmentType == AttachmentType.Static).ToList();
        var body = InPlay.Body(game);
        var stick = new Vector2(horizontal, vertical);

        float highest = 0f, farthest = 0f;
        for (var frame = 0; frame < HoldFrames; frame++)
        {
            game.PlaceCharacterOn(level.startPosition);
            body.Velocity = Vector3.Zero;
            game.Frame(keys: stick);
            highest = MathF.Max(highest, InPlay.Ratio(chain));
            farthest = MathF.Max(farthest, InPlay.DistanceToAnchor(game));
        }

        int released = pins.Count(p => p.IsDestroyed);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"LEVEL{index + 1} stick ({horizontal}, {vertical}): stretch {highest:F3}, {released} pins released, {warnings} warnings; " +
            $"chain mass / character {ChainMass(chain) / PlayerFactory.Mass:F3}"));
        Assert.True(farthest <= 2f, $"the character was not kept beside the anchor: {farthest} from it");
        Assert.True(highest <= ReleaseStretch, $"the chain's own weight stretched it to {highest}");
        Assert.Equal(0, released);
        Assert.Equal(0, warnings);
    }

    private static float ChainMass(RopeActor chain)
    {
        var particles = chain.Particles!;
        float sum = 0f;
        for (var j = 0; j < particles.Count; j++)
        {
            sum += particles.Mass[particles.Order[j]];
        }

        return sum;
    }

    /// <summary>Every level with the stick at rest and at each of the four full tilts.</summary>
    private static TheoryData<int, float, float> Cases()
    {
        var cases = new TheoryData<int, float, float>();
        for (var index = 0; index < GameLevels.LEVELS.Count; index++)
        {
            cases.Add(index, 0f, 0f);
            cases.Add(index, 0f, 1f);
            cases.Add(index, 0f, -1f);
            cases.Add(index, 1f, 0f);
            cases.Add(index, -1f, 0f);
        }

        return cases;
    }
}
