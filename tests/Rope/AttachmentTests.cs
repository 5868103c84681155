/*
 * Checks how attachments hold a rope's particles, by stepping a small simulated rope and reading
 * particle positions back in world space. Each test generates a straight blueprint before building
 * a rope from it, then ties named particle groups to scene objects. One removes static pins while
 * a dynamic attachment stays in place; the other moves and turns the target of two static pins.
 */
using System.Numerics;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Tests.Rope;

public sealed class AttachmentTests
{
    [Fact]
    public void DestroyingStaticPinsOneAtATimeFreesThemInTheOrderTheyWereAdded()
    {
        using var rig = new RopeRig();
        var blueprint = RopeRig.Straight(new Vector3(0f, 2f, 0f), new Vector3(4f, 2f, 0f));
        rig.Generate(blueprint);
        var rope = rig.AddRope(blueprint);
        var anchor = rig.Scene.CreateObject("Anchor");
        rig.Attach(rope, blueprint, "start", anchor, AttachmentType.Dynamic);
        string[] pinned = ["p1", "p2", "p3", "end"];
        foreach (var name in pinned)
        {
            // The target is the rope's own object, which this test does not move, so each pin
            // keeps its particle where it was attached.
            rig.Attach(rope, blueprint, name, rope.SceneObject, AttachmentType.Static);
        }

        rig.Run(0.5f);
        Assert.True(rope.GetParticleWorldPosition(rope.ParticleCount - 1).Y > 1.999f, "held while pinned");

        var released = new List<string>();
        // The search starts afresh after each removal because destroying a pin changes the list.
        // The count check below needs Destroy to take effect at once; otherwise the same pin would
        // be found again.
        while (rope.Attachments.FirstOrDefault(a => a.AttachmentType == AttachmentType.Static) is { } first)
        {
            int before = rope.Attachments.Count;
            rig.Scene.Destroy(first);
            Assert.Equal(before - 1, rope.Attachments.Count);
            released.Add(first.ParticleGroup!.Name);
            rig.Run(0.1f);
        }

        Assert.Equal(pinned, released);
        Assert.Equal(AttachmentType.Dynamic, Assert.Single(rope.Attachments).AttachmentType);
        rig.Run(0.5f);
        Assert.True(rope.GetParticleWorldPosition(rope.ParticleCount - 1).Y < 1f, "the freed end falls");
        Assert.True(Vector3.Distance(rope.GetParticleWorldPosition(0), new Vector3(0f, 2f, 0f)) < 1e-4f, "the start is still held");
    }

    [Fact]
    public void AStaticPinCarriesItsParticlesRigidlyWithAMovingTurningTarget()
    {
        using var rig = new RopeRig();
        var blueprint = RopeRig.Straight(new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 0f));
        rig.Generate(blueprint);
        var rope = rig.AddRope(blueprint);
        var holder = rig.Scene.CreateObject("Holder");
        holder.Transform.Position = new Vector3(0f, 1f, 0f);
        rig.Attach(rope, blueprint, "start", holder, AttachmentType.Static);
        rig.Attach(rope, blueprint, "p1", holder, AttachmentType.Static);
        rig.Run(0.1f);
        var start = blueprint.Groups.First(g => g.Name == "start").ParticleIndices[0];
        var p1 = blueprint.Groups.First(g => g.Name == "p1").ParticleIndices[0];

        holder.Transform.Position = new Vector3(1f, 2f, 0f);
        // A quarter turn about Y takes p1's offset (0.5, 0, 0) to (0, 0, -0.5), so with the holder
        // at (1, 2, 0) it must land on (1, 2, -0.5).
        holder.Transform.Rotation = Rotation.FromEuler(0f, 90f, 0f);
        // A single step: the pinned particles must reach the new pose within one frame.
        rig.Scene.RunFrame(RopeRig.Step);

        Assert.True(Vector3.Distance(rope.GetParticleWorldPosition(start), new Vector3(1f, 2f, 0f)) < 1e-4f);
        Assert.True(Vector3.Distance(rope.GetParticleWorldPosition(p1), holder.Transform.TransformPoint(new Vector3(0.5f, 0f, 0f))) < 1e-4f);
        Assert.True(Vector3.Distance(rope.GetParticleWorldPosition(p1), new Vector3(1f, 2f, -0.5f)) < 1e-4f);
    }
}
