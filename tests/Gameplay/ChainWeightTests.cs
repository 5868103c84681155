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
[LongRunning]
public sealed class ChainWeightTests(ITestOutputHelper output)
{
    /// <summary>
    /// The most the chain's own weight may stretch it: well short of the 1.1 at which the character's controller
    /// releases a pin of the coil.
    /// </summary>
    private const float MostStretch = 1.05f;

    /// <summary>Height of the chain's ends above the floor when it is made.</summary>
    private const float Height = 0.5f;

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
        game.Events.Subscribe(Constants.EventKeys.ROPE_STRETCHED, () => warnings++);
        InPlay.StartLevel(game);
        var chain = InPlay.Chain(game)!;
        var pins = chain.Attachments.Where(a => a.AttachmentType == AttachmentType.Static).ToList();
        var body = InPlay.Body(game);
        var stick = new Vector2(horizontal, vertical);

        float highest = 0f, farthest = 0f, fastest = 0f;
        var before = new Vector3?[chain.Particles!.Capacity];
        long steps = chain.Particles.StepCount;
        for (var frame = 0; frame < HoldFrames; frame++)
        {
            game.PlaceCharacterOn(level.startPosition);
            body.Velocity = Vector3.Zero;
            game.Frame(keys: stick);
            highest = MathF.Max(highest, InPlay.Ratio(chain));
            farthest = MathF.Max(farthest, InPlay.DistanceToAnchor(game));
            fastest = MathF.Max(fastest, FastestPaidOut(chain, before, ref steps, game.Scene.FixedDeltaTime));
        }

        int released = pins.Count(p => p.IsDestroyed);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"LEVEL{index + 1} stick ({horizontal}, {vertical}): stretch {highest:F3}, {released} pins released, {warnings} warnings; " +
            $"chain mass / character {ChainMass(chain) / PlayerFactory.Mass:F3}; paid out at up to {fastest:F2} units/s"));
        Assert.True(farthest <= 2f, $"the character was not kept beside the anchor: {farthest} from it");
        Assert.True(highest <= MostStretch, $"the chain's own weight stretched it to {highest}");
        Assert.Equal(0, released);
        Assert.Equal(0, warnings);
        if (stick == Vector2.Zero)
        {
            // On a level floor with the character held, what moves the chain's new length is the pay-out, which
            // pushes it out of the post, and its drop from the post's height to the floor, which a hanging chain
            // may swing sideways: nothing else can make it faster.
            float drop = Height - chain.GetParticleRadius(0);
            float bound = chain.PayOutSpeed + MathF.Sqrt(2f * 9.81f * drop);
            Assert.True(fastest <= bound, $"the chain burst out of the post at {fastest} units/s; it is paid out at {chain.PayOutSpeed}");
        }
    }

    /// <summary>
    /// The fastest of the particles the length cursor added, over the physics steps of the last frame and across the
    /// maze's floor (the solver tilts with the maze, so its frame is the maze's): dropping to the floor as they leave
    /// the post is not bursting out of it. A particle that has just come out is measured from the next frame on.
    /// </summary>
    private static float FastestPaidOut(RopeActor chain, Vector3?[] before, ref long stepsBefore, float stepTime)
    {
        var particles = chain.Particles!;
        long steps = particles.StepCount - stepsBefore;
        if (steps == 0)
        {
            return 0f;
        }

        stepsBefore = particles.StepCount;
        int generated = chain.Blueprint!.ParticleCount;
        float fastest = 0f;
        var now = new Vector3?[before.Length];
        for (var j = 0; j < particles.Count; j++)
        {
            int slot = particles.Order[j];
            if (slot < generated)
            {
                continue;
            }

            var position = particles.Position[slot];
            if (before[slot] is { } previous)
            {
                fastest = MathF.Max(fastest, new Vector2(position.X - previous.X, position.Z - previous.Z).Length() / (steps * stepTime));
            }

            now[slot] = position;
        }

        Array.Copy(now, before, before.Length);
        return fastest;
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
