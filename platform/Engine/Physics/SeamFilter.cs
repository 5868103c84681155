using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace TetherMaze.Engine.Physics;

/// <summary>
/// Smooths the seams between static boxes laid side by side. A body sliding across two floor tiles also touches
/// the rim of the tile ahead, and that contact's normal leans back against the motion: the body bumps or stops on
/// a flat floor. Where the face that the normal leans toward is backed by a neighbouring box, that part of the
/// normal is removed, so the contact pushes only out of the open face, as one merged box would. A contact that
/// points only into backed faces cannot come from outside the solid and is dropped.
/// </summary>
internal sealed class SeamFilter : INarrowPhaseFilter
{
    // Normal components smaller than this are left alone; they carry no push worth removing.
    private const float Lean = 1e-4f;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // The contact pushes B along the normal, so the normal points out of A.
        ColliderBoxShape box;
        bool boxIsA;
        if (shapeA is ColliderBoxShape { CoveredFaces: not 0 } a && a.RigidBody?.MotionType == MotionType.Static)
        {
            box = a;
            boxIsA = true;
        }
        else if (shapeB is ColliderBoxShape { CoveredFaces: not 0 } b && b.RigidBody?.MotionType == MotionType.Static)
        {
            box = b;
            boxIsA = false;
        }
        else
        {
            return true;
        }

        var orientation = box.RigidBody.Orientation;
        var outward = boxIsA ? normal : -normal;
        var local = JVector.ConjugatedTransform(outward, orientation);
        int covered = box.CoveredFaces;
        bool changed = false;
        Trim(ref local.X, 0, covered, ref changed);
        Trim(ref local.Y, 1, covered, ref changed);
        Trim(ref local.Z, 2, covered, ref changed);
        if (!changed)
        {
            return true;
        }

        float length = local.Length();
        if (length < 1e-3f)
        {
            return false;
        }

        var smoothed = JVector.Transform(local * (1f / length), orientation);
        normal = boxIsA ? smoothed : -smoothed;
        penetration = JVector.Dot(pointA - pointB, normal);
        return true;
    }

    private static void Trim(ref float component, int axis, int covered, ref bool changed)
    {
        if ((component > Lean && (covered & StaticGeometry.FaceBit(axis, negative: false)) != 0)
            || (component < -Lean && (covered & StaticGeometry.FaceBit(axis, negative: true)) != 0))
        {
            component = 0f;
            changed = true;
        }
    }
}
