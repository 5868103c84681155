/*
 * Checks that a rope lying on a floor can be lengthened and shortened while it is simulated,
 * without allocating, flying apart or losing the pins it should keep. FloorRope builds the common
 * start: a rope of 10 made from a generated blueprint, pinned at its start, with the cursor at
 * that same end. A test then calls ChangeLength, which sets the rest length at once, and runs
 * frames, during which the particles are paid out or reeled in.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Engine.Rope;
using TetherMaze.Scripts.Builders;

namespace TetherMaze.Tests.Rope;

public sealed class LengthCursorTests
{
    // A 10-unit rope lying on a floor, its start pinned, with the solver set up as the maze builder sets it.
    private static (RopeRig Rig, RopeActor Rope, LengthCursor Cursor) FloorRope()
    {
        var rig = new RopeRig();
        MazeBuilder.ApplySolverSettings(rig.Solver);
        var world = new FakeCollisionWorld();
        // The box is given by its centre and half size, so its top is at y = 0, 0.1 below the
        // rope.
        world.AddBox(new Vector3(0f, -0.5f, 0f), new Vector3(40f, 0.5f, 40f));
        rig.Scene.AddSimulation(world);

        // Eleven points over 10 units give one named point per unit, so "p1" lies at x = 1.
        var blueprint = RopeRig.Straight(new Vector3(0f, 0.1f, 0f), new Vector3(10f, 0.1f, 0f), points: 11);
        // Generation has to finish first, because AddRope copies the generated blueprint.
        rig.Generate(blueprint);
        var rope = rig.AddRope(blueprint);
        var chain = rope.SceneObject.AddComponent<ChainRenderer>();
        chain.LinkTemplates = [new SceneObject("ChainLink0").AddComponent(new MeshRenderer(Mesh.Torus("Link", 0.05f, 0.01f), new Material("Link", ColorF.White))).SceneObject];
        rig.Attach(rope, blueprint, "start", rope.SceneObject, AttachmentType.Static);
        var cursor = rope.SceneObject.AddComponent<LengthCursor>();
        cursor.CursorPosition = 0f;
        cursor.SourcePosition = 0f;
        return (rig, rope, cursor);
    }

    [Fact]
    public void ChangingTheLengthTo20Then30AndBackTo10IsStableAndAllocatesNothing()
    {
        var (rig, rope, cursor) = FloorRope();
        using var _ = rig;
        rig.Run(1f);
        Assert.InRange(rope.RestLength, 9.99f, 10.01f);

        foreach (var length in new[] { 20f, 30f, 10f, 20f })
        {
            // Read before the call, since RestLength takes the new value at once: going from 30 to
            // 10 the change is 20.
            float change = MathF.Abs(length - rope.RestLength);
            // This counter covers the current thread alone, so work on other threads does not
            // disturb the reading.
            long before = GC.GetAllocatedBytesForCurrentThread();
            cursor.ChangeLength(length);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            Assert.InRange(rope.RestLength, length - 1e-3f, length + 1e-3f);

            // Paid out (or reeled in) at the rope's speed, then three seconds to settle.
            rig.Run((change / rope.PayOutSpeed) + 3f);
            RopeRig.AssertFinite(rope, 3f * length);
            Assert.True(RopeRig.MaxSpeed(rope) < 5f, $"still flying at {RopeRig.MaxSpeed(rope)} after changing to {length}");
            Assert.InRange(rope.CurrentLength / rope.RestLength, 0.95f, 1.1f);
            Assert.True(Vector3.Distance(rope.GetParticleWorldPosition(0), new Vector3(0f, 0.1f, 0f)) < 1e-4f, "the start stays pinned");
            for (var i = 0; i < rope.ParticleCount; i++)
            {
                Assert.True(rope.GetParticleWorldPosition(i).Y > 0.05f, "new particles stay above the floor");
            }
        }

        // The last change leaves the rope at 20, so the links are counted on a rope that has both
        // grown and shrunk.
        Assert.Equal(rope.ElementCount, rope.SceneObject.GetComponent<ChainRenderer>()!.LinkInstances.Count);
        long beforeSteps = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            rig.Scene.RunFrame(RopeRig.Step);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - beforeSteps);
    }

    [Fact]
    public void AddedLengthLeavesTheCursorAParticleAtATimeAtThePayOutSpeed()
    {
        var (rig, rope, cursor) = FloorRope();
        using var _ = rig;
        rig.Run(1f);
        int particles = rope.ParticleCount;

        cursor.ChangeLength(20f);

        // Particles sit 0.1 apart, so a step of 0.02 s releases at most speed * 0.02 / 0.1 of
        // them, rounded up: a speed of 8 would give 1.6, hence 2.
        int perStep = (int)MathF.Ceiling(rope.PayOutSpeed * RopeRig.Step / 0.1f);
        // The steps it takes to pay out the 10 added units; the loop runs ten more so that
        // rounding cannot leave the last particles unreleased.
        int steps = (int)MathF.Ceiling(10f / rope.PayOutSpeed / RopeRig.Step);
        float fastest = 0f;
        for (var step = 0; step < steps + 10; step++)
        {
            int before = rope.ParticleCount;
            rig.Scene.RunFrame(RopeRig.Step);
            Assert.InRange(rope.ParticleCount - before, 0, perStep);
            Assert.True(Vector3.Distance(rope.GetParticleWorldPosition(1), new Vector3(0f, 0.1f, 0f)) < 0.1f + 1e-4f, "the rope leaves from its start");
            fastest = MathF.Max(fastest, RopeRig.MaxSpeed(rope));
        }

        // The 10 added units at 0.1 per particle make 100.
        Assert.Equal(particles + 100, rope.ParticleCount);
        // Pushed straight along the floor, the rope moves as fast as it is paid out (the 1 % is rounding) and no faster.
        Assert.True(fastest <= rope.PayOutSpeed * 1.01f, $"pushed out at {fastest}, paid out at {rope.PayOutSpeed}");
    }

    [Fact]
    public void ThePoolLimitsHowLongTheRopeCanGrow()
    {
        var (rig, rope, cursor) = FloorRope();
        using var _ = rig;
        // The pool caps the growth at 0.1 per free particle: 500 of them would stop the rope at
        // 60, far short of the 1000 asked for. The 0.11 margin below is just over one spacing.
        int pool = rope.FreeParticles;
        int particles = rope.ParticleCount;

        cursor.ChangeLength(1000f);

        // The rest length is the new one at once; the particles come out of the pool as it is paid out.
        Assert.InRange(rope.RestLength, 10f + pool * 0.1f - 0.11f, 10f + pool * 0.1f + 0.11f);
        rig.Run((pool * 0.1f / rope.PayOutSpeed) + 2f);
        Assert.Equal(0, rope.FreeParticles);
        Assert.Equal(particles + pool, rope.ParticleCount);
        Assert.InRange(rope.RestLength, 10f + pool * 0.1f - 0.11f, 10f + pool * 0.1f + 0.11f);
        RopeRig.AssertFinite(rope, 200f);
    }

    [Fact]
    public void ShrinkingPastAPinnedParticleLetsItsPinGoAndKeepsTheRest()
    {
        var (rig, rope, cursor) = FloorRope();
        using var _ = rig;
        var blueprint = rope.Blueprint!;
        // Its particle lies at x = 1, within the 1.5 units that shrinking from 10 to 8.5 takes out
        // at the cursor's end.
        var pin = rig.Attach(rope, blueprint, "p1", rope.SceneObject, AttachmentType.Static);
        var end = rig.Attach(rope, blueprint, "end", rope.SceneObject, AttachmentType.Static);
        rig.Run(0.2f);
        Assert.True(pin.IsBound);

        cursor.ChangeLength(8.5f);
        rig.Run(2f);

        Assert.False(pin.IsBound, "the particle it held is gone");
        Assert.True(end.IsBound);
        // Removal near the start shifts the indices, so the end particle is found from the current
        // count.
        Assert.True(Vector3.Distance(rope.GetParticleWorldPosition(rope.ParticleCount - 1), new Vector3(10f, 0.1f, 0f)) < 1e-4f);
        Assert.InRange(rope.RestLength, 8.499f, 8.501f);
        RopeRig.AssertFinite(rope, 20f);
    }
}
