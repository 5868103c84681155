using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TetherMaze.Engine.Physics;

/// <summary>A physics shape made for a <see cref="Physics.Collider"/>: the filters find the collider (and its trigger flag) through it.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;

    /// <summary>Faces backed by other static boxes, one bit per face (see <see cref="BoxFaces"/>); set for static boxes in the frame.</summary>
    public int CoveredFaces { get; set; }
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A collider's shape placed away from its body's origin (a child collider, or one with a Center).</summary>
internal sealed class ColliderOffsetShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal static class ColliderShapeFactory
{
    public static RigidBodyShape Create(Collider collider, in ShapeGeometry geometry) => geometry.Kind switch
    {
        ShapeKind.Box => new ColliderBoxShape(collider, (geometry.HalfExtents * 2f).ToJ()),
        ShapeKind.Sphere => new ColliderSphereShape(collider, geometry.Radius),
        _ => new ColliderCapsuleShape(collider, geometry.Radius, geometry.HalfSegment * 2f),
    };
}
