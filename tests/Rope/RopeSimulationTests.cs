/*
 * Checks the rope's mechanics by running whole scenes and comparing the outcome with simple
 * physics: hanging at rest, stretching under a steady pull, springing back, stopping a moving body
 * and landing on a floor. Each test generates a blueprint, makes a rope from it and ties its ends
 * where needed, then runs fixed steps of 0.02 s. Static attachments hold a particle at its target,
 * while dynamic ones let the rope act on the target's body. The bounds rest on the rig's stiff
 * rope, whose compliance is 0.1 and whose tension, stretch and whip limits are switched off.
 */
using System.Numerics;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Tests.Rope;

public sealed class RopeSimulationTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    public void ASlackRopeHangingBetweenTwoStaticPinsSettlesNearItsRestLength(int substeps)
    {
        using var rig = new RopeRig();
        rig.Solver.Distance.Iterations = substeps;
        // Straight lines through these points already measure about 2.55, while the pins are 2
        // apart, so the rope has slack to sag with.
        var blueprint = RopeRig.Blueprint(("start", new(-1f, 2f, 0f)), ("a", new(-0.6f, 1.5f, 0f)), ("b", new(0f, 1.3f, 0f)), ("c", new(0.6f, 1.5f, 0f)), ("end", new(1f, 2f, 0f)));
        rig.Generate(blueprint);
        var rope = rig.AddRope(blueprint);
        rig.Attach(rope, blueprint, "start", rope.SceneObject, AttachmentType.Static);
        rig.Attach(rope, blueprint, "end", rope.SceneObject, AttachmentType.Static);

        rig.Run(5f);

        // The rope's own weight keeps it slightly taut, so the ratio may exceed 1 but not fall
        // below it.
        Assert.InRange(rope.CurrentLength / rope.RestLength, 1f, 1.1f);
        Assert.True(RopeRig.MaxSpeed(rope) < 0.01f, $"still moving at {RopeRig.MaxSpeed(rope)}");
        Assert.True(Vector3.Distance(rope.GetParticleWorldPosition(0), new Vector3(-1f, 2f, 0f)) < 1e-4f);
        Assert.True(Vector3.Distance(rope.GetParticleWorldPosition(rope.ParticleCount - 1), new Vector3(1f, 2f, 0f)) < 1e-4f);
        Assert.InRange(rope.GetParticleWorldPosition(rope.ParticleCount / 2).Y, 0.9f, 1.3f);
    }

    // A body pulled by a steady force against a rope whose start is held by an object without a body: the rope
    // stretches by force x compliance, whatever the substep count.
    [Theory]
    [InlineData(4, 5f)]
    [InlineData(8, 5f)]
    [InlineData(4, 10f)]
    public void ASteadyPullStretchesTheRopeByItsCompliance(int substeps, float force)
    {
        using var rig = new RopeRig();
        // Without gravity the body's force is the only load, so the stretch can be worked out
        // directly.
        rig.Solver.Gravity = Vector3.Zero;
        rig.Solver.Distance.Iterations = substeps;
        var blueprint = RopeRig.Straight(Vector3.Zero, new Vector3(2f, 0f, 0f));
        rig.Generate(blueprint);
        var rope = rig.AddRope(blueprint);
        var anchor = rig.Scene.CreateObject("Anchor");
        var player = rig.Scene.CreateObject("Player");
        // Placed before the body is added, because FakeRopeBody takes its starting FramePosition
        // from the transform.
        player.Transform.Position = new Vector3(2f, 0f, 0f);
        var body = player.AddComponent<FakeRopeBody>();
        body.Force = new Vector3(force, 0f, 0f);
        // Drag takes 3 * 0.02 = 6 % of the speed each step, so the body settles instead of
        // swinging back and forth on the rope.
        body.Drag = 3f;
        rig.Attach(rope, blueprint, "start", anchor, AttachmentType.Dynamic);
        rig.Attach(rope, blueprint, "end", player, AttachmentType.Dynamic);

        rig.Run(8f);
        // Compared with the position half a second later, to tell a body at rest from one passing
        // through the expected place.
        var settled = body.FramePosition;
        rig.Run(0.5f);

        // A force of 5 at compliance 0.1 gives 1.5 times the rest length, which puts the body at x
        // = 3; a force of 10 gives twice the length and x = 4.
        float expected = 1f + force * rope.StretchCompliance;
        Assert.InRange(rope.CurrentLength / rope.RestLength, expected * 0.97f, expected * 1.03f);
        Assert.True(Vector3.Distance(settled, body.FramePosition) < 0.01f, "the pull has come to rest");
        Assert.Equal(Vector3.Zero, anchor.Transform.Position);
        Assert.True(rope.GetParticleWorldPosition(0).Length() < 1e-4f, "an attachment target without a body does not give");
        Assert.InRange(body.FramePosition.X, 2f * expected - 0.1f, 2f * expected + 0.1f);
    }

    [Fact]
    public void PulledToTwiceItsLengthByAMovingTargetTheRopeHoldsAndPullsBackWhenLetGo()
    {
        using var rig = new RopeRig();
        var blueprint = RopeRig.Straight(new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 0f));
        rig.Generate(blueprint);
        var rope = rig.AddRope(blueprint);
        var post = rig.Scene.CreateObject("Post");
        var hand = rig.Scene.CreateObject("Hand");
        hand.Transform.Position = new Vector3(2f, 1f, 0f);
        rig.Attach(rope, blueprint, "start", post, AttachmentType.Static);
        var grip = rig.Attach(rope, blueprint, "end", hand, AttachmentType.Static);
        rig.Run(0.1f);

        // The hand moves from x = 2 to x = 4 in 50 steps, 0.04 each, so the rope is drawn out over
        // one second rather than in a jump.
        for (var frame = 1; frame <= 50; frame++)
        {
            hand.Transform.Position = new Vector3(2f + 2f * frame / 50f, 1f, 0f);
            rig.Scene.RunFrame(RopeRig.Step);
        }

        rig.Run(1f);
        RopeRig.AssertFinite(rope, 10f);
        Assert.InRange(rope.CurrentLength / rope.RestLength, 1.9f, 2.05f);
        Assert.True(Vector3.Distance(rope.GetParticleWorldPosition(rope.ParticleCount - 1), new Vector3(4f, 1f, 0f)) < 1e-3f);

        // Destroying the attachment is what frees the end; the start stays tied to the post.
        rig.Scene.Destroy(grip);
        rig.Run(1f);

        RopeRig.AssertFinite(rope, 10f);
        Assert.True(rope.GetParticleWorldPosition(rope.ParticleCount - 1).X < 3f, "the freed end springs back toward the post");
        Assert.True(rope.CurrentLength / rope.RestLength < 1.3f);
    }

    [Fact]
    public void ABodyFlungAwayIsStoppedAndPulledBackByTheRope()
    {
        using var rig = new RopeRig();
        rig.Solver.Gravity = Vector3.Zero;
        var (rope, body) = rig.TiedBody();
        // With 1 kg, compliance 0.1 and length 2, the lossless stretch is 4.5 * sqrt(0.1 * 2),
        // about 2.01, so the rope would peak at about 2.01 times its length.
        body.FrameVelocity = new Vector3(4.5f, 0f, 0f);

        float farthest = 0f;
        // The 60 frames last 1.2 s. A lossless swing peaks after about 0.7 s and is back at the
        // rest length after about 1.4 s, so the loop ends while the body is on its way back.
        for (var frame = 0; frame < 60; frame++)
        {
            rig.Scene.RunFrame(RopeRig.Step);
            farthest = MathF.Max(farthest, rope.CurrentLength / rope.RestLength);
        }

        // Without losses the rope would reach twice its length (1/2 m v² = 1/2 (1 / (c L)) ΔL²).
        Assert.InRange(farthest, 1.5f, 2.1f);
        Assert.True(body.FrameVelocity.X < -1f, $"the body comes back, at {body.FrameVelocity}");
        // Stopping 1 kg at 4.5 takes an impulse of -4.5, and sending it back takes more.
        Assert.True(body.TotalImpulse.X < -4f);
        RopeRig.AssertFinite(rope, 10f);
    }

    /// <summary>
    /// The hard case is the thin floor with a drop of 10: under earth gravity a particle lands at
    /// about 14 units per second, covering 0.28 in one step, while the floor is only 0.04 thick.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0f)]
    [InlineData(0.02f, 1f, 0f)]
    [InlineData(0.02f, 10f, 0f)]
    [InlineData(0.5f, 0.5f, 20f)]
    public void ParticlesDoNotPassThroughAStaticBoxFloor(float halfThickness, float height, float tiltDegrees)
    {
        using var rig = new RopeRig();
        var environment = rig.Scene.CreateObject("Environment");
        environment.Transform.LocalRotation = Rotation.FromEuler(0f, 0f, tiltDegrees);
        // Dropping the world pose makes the solver take on the environment's tilt, so that it
        // shares the frame given to the collision world.
        rig.SolverObject.Transform.SetParent(environment.Transform, keepWorldPose: false);
        var world = new FakeCollisionWorld { Frame = environment.Transform };
        world.AddBox(new Vector3(0f, -halfThickness, 0f), new Vector3(30f, halfThickness, 3f));
        rig.Scene.AddSimulation(world);

        // Laid out in world coordinates, as the maze builder gives them, above the tilted floor.
        var up = environment.Transform.Up;
        var along = environment.Transform.Right;
        var blueprint = RopeRig.Straight(up * height - along * 2f, up * height + along * 2f);
        rig.Generate(blueprint);
        var rope = rig.AddRope(blueprint);
        // The rope joins the solver during a frame, so one has to run before its placement is
        // compared.
        rig.Scene.RunFrame(RopeRig.Step);
        Assert.True(Vector3.Distance(rope.GetParticleWorldPosition(0), blueprint.Positions[0]) < 0.01f, "joining keeps the world placement");

        float radius = rope.GetParticleRadius(0);
        float lowest = float.MaxValue;
        for (var frame = 0; frame < 150; frame++)
        {
            rig.Scene.RunFrame(RopeRig.Step);
            for (var i = 0; i < rope.ParticleCount; i++)
            {
                // Measured in the floor's own frame, where its top is y = 0 even when tilted, and
                // in every frame, so that a brief dip through the floor counts too.
                lowest = MathF.Min(lowest, environment.Transform.InverseTransformPoint(rope.GetParticleWorldPosition(i)).Y);
            }
        }

        Assert.True(lowest > radius - 0.02f, $"a particle sank to {lowest} above the floor");
        float highest = float.MinValue;
        float downhill = 0f;
        for (var i = 0; i < rope.ParticleCount; i++)
        {
            var local = environment.Transform.InverseTransformPoint(rope.GetParticleWorldPosition(i));
            highest = MathF.Max(highest, local.Y);
            // Adds up to the mean position along the floor, which starts at 0 because the rope is
            // laid from -2 to 2.
            downhill += local.X / rope.ParticleCount;
        }

        Assert.True(highest < radius + 0.05f, "the rope came to lie on the floor");
        if (tiltDegrees > 0f)
        {
            // Turned about z by a positive angle, the floor falls toward its -x side.
            Assert.True(downhill < -0.5f, $"on the tilted floor the rope slides downhill, to {downhill}");
        }
    }
}
