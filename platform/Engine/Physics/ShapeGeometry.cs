using System.Numerics;

namespace TetherMaze.Engine.Physics;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>
/// A collider's shape at its current scale, in its own axes: half extents of a box, radius of a sphere, radius and
/// half length of the straight part of a capsule (along y). Comparing two tells whether a shape must be rebuilt.
/// </summary>
internal readonly record struct ShapeGeometry(ShapeKind Kind, Vector3 HalfExtents, float Radius, float HalfSegment)
{
    // The physics library rejects shapes of zero size; a collapsed or mirrored scale still collides as a sliver.
    public const float MinimumSize = 1e-4f;

    public static ShapeGeometry Box(Vector3 size, Vector3 scale)
    {
        var full = Vector3.Abs(size * scale);
        return new ShapeGeometry(ShapeKind.Box, Vector3.Max(full, new Vector3(MinimumSize)) * 0.5f, 0f, 0f);
    }

    public static ShapeGeometry Sphere(float radius, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return new ShapeGeometry(ShapeKind.Sphere, Vector3.Zero, MathF.Max(r, MinimumSize), 0f);
    }

    public static ShapeGeometry Capsule(float radius, float height, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float r = MathF.Max(MathF.Abs(radius) * MathF.Max(s.X, s.Z), MinimumSize);
        float straight = MathF.Abs(height) * s.Y - 2f * r;
        return new ShapeGeometry(ShapeKind.Capsule, Vector3.Zero, r, MathF.Max(straight * 0.5f, MinimumSize));
    }
}
