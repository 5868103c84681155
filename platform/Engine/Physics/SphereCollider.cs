using System.Numerics;

namespace TetherMaze.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set => Change(ref _radius, value);
    }

    internal override ShapeGeometry MeasureShape(Vector3 scale) => ShapeGeometry.Sphere(_radius, scale);
}
