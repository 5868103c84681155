using System.Numerics;

namespace TetherMaze.Engine.Physics;

/// <summary>
/// A capsule along the object's y axis: <see cref="Height"/> from tip to tip (caps included), <see cref="Radius"/>
/// scaled by the larger of the x and z scales, the height by the y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set => Change(ref _radius, value);
    }

    public float Height
    {
        get => _height;
        set => Change(ref _height, value);
    }

    internal override ShapeGeometry MeasureShape(Vector3 scale) => ShapeGeometry.Capsule(_radius, _height, scale);
}
