using System.Numerics;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Tests.Rope;

/// <summary>
/// The limits that make a rope feel like a chain, each on its own: the longest it may be, the most tension a link
/// holds and the speed no particle may pass.
/// </summary>
public sealed class ChainLimitTests
{
    [Theory]
    [InlineData(1.3f)]
    [InlineData(1.6f)]
    public void AtItsLongestTheRopeStopsAFlungBodyWithoutFlingingItBack(float longest)
    {
        using var rig = new RopeRig();
        rig.Solver.Gravity = Vector3.Zero;
        var (rope, body) = rig.TiedBody();
        rope.MaxStretch = longest;
        body.FrameVelocity = new Vector3(6f, 0f, 0f);

        float farthest = 0f, fastestBack = 0f;
        for (var frame = 0; frame < 120; frame++)
        {
            rig.Scene.RunFrame(RopeRig.Step);
            farthest = MathF.Max(farthest, rope.CurrentLength / rope.RestLength);
            fastestBack = MathF.Max(fastestBack, -body.FrameVelocity.X);
        }

        Assert.InRange(farthest, longest - 0.05f, longest + 0.05f);
        Assert.InRange(body.FramePosition.X, 0f, (2f * longest) + 0.05f);
        Assert.True(fastestBack < 6f, $"the rope flung the body back at {fastestBack}, faster than it came");
        RopeRig.AssertFinite(rope, 10f);
    }

    // A steady pull below the yield settles where the compliance says; one above it keeps stretching the rope.
    [Theory]
    [InlineData(3f, true)]
    [InlineData(6f, false)]
    public void ALinkHoldsNoMoreThanItsYieldTension(float force, bool settles)
    {
        using var rig = new RopeRig();
        rig.Solver.Gravity = Vector3.Zero;
        var (rope, body) = rig.TiedBody();
        rope.MaxTension = 4f;
        body.Force = new Vector3(force, 0f, 0f);
        body.Drag = 3f;

        rig.Run(6f);
        float before = rope.CurrentLength / rope.RestLength;
        rig.Run(1f);
        float after = rope.CurrentLength / rope.RestLength;

        if (settles)
        {
            Assert.InRange(after, (1f + (force * rope.StretchCompliance)) * 0.97f, (1f + (force * rope.StretchCompliance)) * 1.03f);
            Assert.True(after - before < 0.01f, $"still stretching from {before} to {after}");
        }
        else
        {
            Assert.True(after - before > 0.2f, $"held at {after} by links that should have given way");
        }
    }

    [Fact]
    public void NoParticleOutrunsTheRopesFastestEndByMoreThanTheLimit()
    {
        using var rig = new RopeRig();
        var (rope, body) = rig.TiedBody();
        rope.WhipSpeedFactor = 1.5f;
        rope.WhipSpeedMargin = 1.5f;

        // The body swung round the post, flicking the rope as a whip would.
        float worst = 0f;
        for (var frame = 0; frame < 150; frame++)
        {
            float angle = frame * 0.12f;
            body.FrameVelocity = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle)) * 3f;
            rig.Scene.RunFrame(RopeRig.Step);
            float limit = (1.5f * body.FrameVelocity.Length()) + 1.5f;
            worst = MathF.Max(worst, RopeRig.MaxSpeed(rope) / limit);
        }

        Assert.InRange(worst, 0.5f, 1.001f);
    }
}
