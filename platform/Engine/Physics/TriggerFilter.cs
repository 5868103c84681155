using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace TetherMaze.Engine.Physics;

/// <summary>
/// Keeps triggers, and colliders that block ropes only, from touching anything: a pair of shapes of which at least
/// one belongs to either never reaches contact generation. For a trigger, when the two shapes really overlap (not
/// merely their bounding boxes), the pair is recorded for <see cref="TriggerReporter"/> instead.
/// </summary>
internal sealed class TriggerFilter(TriggerReporter reporter) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
        {
            return true;
        }

        if (!a.Collider.BlocksBodies || !b.Collider.BlocksBodies)
        {
            return false;
        }

        if (!a.Collider.IsTrigger && !b.Collider.IsTrigger)
        {
            return true;
        }

        var shapeA = (RigidBodyShape)proxyA;
        var shapeB = (RigidBodyShape)proxyB;
        var bodyA = shapeA.RigidBody;
        var bodyB = shapeB.RigidBody;

        // Two static shapes are paired too, for a while after they were added: static triggers never enter each
        // other or the floor they stand on.
        if (bodyA.MotionType == MotionType.Static && bodyB.MotionType == MotionType.Static)
        {
            return false;
        }

        if (NarrowPhase.Overlap(shapeA, shapeB, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
        {
            reporter.Record(a.Collider, b.Collider);
        }

        return false;
    }
}
