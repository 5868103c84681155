using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Tests.Rope;

/// <summary>
/// Stands in for a rigid body of the physics layer, which is built on another branch and not available here: a
/// point mass in world coordinates that moves by its velocity every physics step, before the ropes, and writes its
/// position to its object.
/// </summary>
internal sealed class FakeRopeBody : Behaviour, IRopeBody
{
    public float Mass { get; set; } = 1f;

    public Vector3 FramePosition { get; set; }

    public Vector3 FrameVelocity { get; set; }

    public float InverseMass => Mass > 0f ? 1f / Mass : 0f;

    /// <summary>A steady outside force, in newtons (a character pulling).</summary>
    public Vector3 Force { get; set; }

    /// <summary>Velocity lost per second, as floor friction would take it.</summary>
    public float Drag { get; set; }

    public Vector3 TotalImpulse { get; private set; }

    public void ApplyFrameImpulse(Vector3 impulse)
    {
        TotalImpulse += impulse;
        FrameVelocity += impulse * InverseMass;
    }

    protected internal override void OnCreated() => FramePosition = Transform.Position;

    protected internal override void OnPhysicsStep()
    {
        float dt = Scene!.FixedDeltaTime;
        FrameVelocity = (FrameVelocity + Force * (InverseMass * dt)) * MathF.Max(0f, 1f - Drag * dt);
        FramePosition += FrameVelocity * dt;
        Transform.Position = FramePosition;
    }
}
