using System.Numerics;
using TetherMaze.Autopilot;
using TetherMaze.Scripts.Levels;
using TetherMaze.Tests.Autopilot;
using TetherMaze.Tests.EndToEnd;
using Xunit.Abstractions;

namespace TetherMaze.Tests.Gameplay;

/// <summary>
/// How the chain feels on every level, watched step by step while the autopilot wins it and while a frantic player
/// throws the stick from one corner to the other: calm (no particle much faster than the character, no sudden
/// reversals or jolts), in the corridors (not on wall tops away from the post, never inside a wall), tied to the
/// character, and pulling on it.
/// </summary>
[LongRunning]
public sealed class ChainFeelTests(ITestOutputHelper output)
{
    /// <summary>The stretch above which the character's controller releases a pin of the coil.</summary>
    private const float ReleaseStretch = 1.1f;

    private const float HighestAcceleration = 200f;
    private const float MostReversals = 0.001f;
    private const float MostOnWallTops = 0.005f;
    private const float WidestGap = 0.35f;

    public static TheoryData<int> MazeIndices => new(Enumerable.Range(0, GameLevels.LEVELS.Count));

    public static readonly TheoryData<int, float, float> LevelsAndDiagonals = Diagonals();

    [Theory]
    [MemberData(nameof(MazeIndices))]
    public void WhileTheAutopilotWinsTheChainPullsAndStaysCalmAndInTheCorridors(int index)
    {
        using var run = new AutopilotRun(storedLevel: index);
        var level = GameLevels.LEVELS[index];
        var probe = new ChainProbe(run.Runner.Scene, run.Runner.Main, level);
        run.Runner.GameFrameRan += probe.Sample;
        run.Runner.AttemptTimeLimit = 60d;

        run.Runner.Run(1);

        var result = Assert.Single(run.Runner.Results);
        output.WriteLine(probe.Describe($"LEVEL{index + 1} won in {result.Seconds:F2} s, {result.PinsReleased} pins released"));
        Assert.Equal(LevelOutcome.Won, result.Result);
        AssertCalmAndInTheCorridors(probe);
        if (AutopilotTests.WaySteps(level) > level.ropeLength)
        {
            Assert.True(result.MaxStretch > ReleaseStretch, $"the way is longer than the chain, yet it stretched to {result.MaxStretch} only");
            Assert.True(result.PinsReleased > 0, "the way is longer than the chain, yet no pin of the coil was released");
        }
    }

    [Fact]
    public void InTheOpenAtFullTiltTheChainStopsTheCharacterAndPullsHarderTheMoreItStretches()
    {
        var free = RunAway(withChain: false);
        var held = RunAway(withChain: true);

        // Where the chain first passes 1.3 of its length, the character gains speed at most half as fast as it does
        // without the chain on the same ground: the chain takes at least half of the tilt's pull.
        int at = held.FindIndex(s => s.Stretch >= 1.3f);
        Assert.True(at >= 0, "full tilt never stretched the chain to 1.3");
        int freeAt = free.FindIndex(s => s.Distance >= held[at].Distance);
        float heldGain = Gain(held, at), freeGain = Gain(free, freeAt);
        float highest = held.Max(s => s.Stretch);
        var last = held[^1];
        string figures = $"at a stretch of 1.3, {held[at].Distance:F2} from the start: gaining {heldGain:F2} units/s² against {freeGain:F2} without the chain; " +
            $"highest stretch {highest:F3}; at the end {last.Stretch:F3}, {last.Speed:F2} units/s, {last.Distance:F2} from the start";
        output.WriteLine(figures);
        Assert.True(heldGain <= freeGain / 2f, figures);
        Assert.True(highest <= 1.6f, figures);
        Assert.True(last.Speed < 0.2f, figures);
    }

    // Change of speed per second around a frame.
    private static float Gain(List<Moment> moments, int at)
    {
        const int span = 3;
        int from = Math.Max(0, at - span), to = Math.Min(moments.Count - 1, at + span);
        return (moments[to].Speed - moments[from].Speed) / ((to - from) * GameFixture.FrameTime);
    }

    private readonly record struct Moment(float Distance, float Speed, float Stretch);

    // Full tilt away from the anchor for 8 s in the open field, from standing on the start cell.
    private static List<Moment> RunAway(bool withChain)
    {
        using var game = new GameFixture();
        OpenField.Enter(game);
        var chain = InPlay.Chain(game)!;
        if (!withChain)
        {
            game.Scene.Destroy(chain.Solver!.SceneObject);
            game.Frame();
        }

        var body = InPlay.Body(game);
        var start = InPlay.Character(game);
        var moments = new List<Moment>();
        for (var frame = 0; frame < 8 * 60; frame++)
        {
            game.Frame(keys: new Vector2(0f, 1f));
            var here = InPlay.Character(game);
            float stretch = withChain ? InPlay.Ratio(chain) : 0f;
            moments.Add(new Moment(new Vector2(here.X - start.X, here.Z - start.Z).Length(), body.Velocity.Length(), stretch));
        }

        return moments;
    }

    private static void AssertCalmAndInTheCorridors(ChainProbe probe)
    {
        Assert.True(probe.FastestParticle <= (2f * probe.FastestCharacter) + 2f,
            $"a particle flew at {probe.FastestParticle} units/s; the character's fastest was {probe.FastestCharacter}");
        Assert.True(probe.ReversalShare <= MostReversals, $"{probe.ReversalShare:P3} of particle steps reversed direction");
        Assert.True(probe.AccelerationPercentile(0.999) <= HighestAcceleration, $"accelerations' 99.9th percentile {probe.AccelerationPercentile(0.999)} m/s²");
        Assert.True(probe.WallTopShare <= MostOnWallTops, $"{probe.WallTopShare:P2} of particle frames on wall tops away from the post");
        Assert.Equal(0, probe.InsideWalls);
        Assert.Equal(0, probe.NonFinite);
        Assert.True(probe.WidestGap <= WidestGap, $"the chain's end came {probe.WidestGap} off the character");
    }

    private static TheoryData<int, float, float> Diagonals()
    {
        var cases = new TheoryData<int, float, float>();
        for (var index = 0; index < GameLevels.LEVELS.Count; index++)
        {
            cases.Add(index, 1f, 1f);
            cases.Add(index, 1f, -1f);
        }

        return cases;
    }

    /// <summary>The stick thrown across a diagonal, half a minute a case: a class of its own, so that it plays beside the autopilot's watch.</summary>
    [LongRunning]
    public sealed class AcrossADiagonal(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(LevelsAndDiagonals), MemberType = typeof(ChainFeelTests))]
        public void FlippingTheStickAcrossADiagonalLeavesTheChainCalmAndInTheCorridors(int index, float horizontal, float vertical)
        {
            using var game = new GameFixture(storedLevel: index);
            var probe = new ChainProbe(game.Scene, game.Main, GameLevels.LEVELS[index]);
            InPlay.StartLevel(game);
            var extreme = new Vector2(horizontal, vertical);
            for (var frame = 0; frame < 30 * 60; frame++)
            {
                game.Frame(keys: frame / 60 % 2 == 0 ? extreme : -extreme);
                probe.Sample();
            }

            output.WriteLine(probe.Describe($"LEVEL{index + 1} flips on ({horizontal}, {vertical})"));
            AssertCalmAndInTheCorridors(probe);
        }
    }
}
