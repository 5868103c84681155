using System.Numerics;

namespace TetherMaze.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (before the object's scale) centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set => Change(ref _size, value);
    }

    internal override ShapeGeometry MeasureShape(Vector3 scale) => ShapeGeometry.Box(_size, scale);
}
