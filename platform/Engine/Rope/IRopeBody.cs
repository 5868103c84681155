using System.Numerics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// A rigid body a dynamic attachment pulls on, found as a component of the attachment's target. Its quantities are
/// in the frame of the scene's <see cref="IRopeCollisionWorld"/> (world coordinates when there is none).
/// </summary>
public interface IRopeBody
{
    /// <summary>Centre of mass, after the body's latest step.</summary>
    Vector3 FramePosition { get; }

    Vector3 FrameVelocity { get; }

    /// <summary>0 for a body that nothing moves (kinematic or static): the rope then only follows it.</summary>
    float InverseMass { get; }

    /// <summary>Changes the body's velocity by impulse × inverse mass, applied at the centre of mass (no torque).</summary>
    void ApplyFrameImpulse(Vector3 impulse);
}
