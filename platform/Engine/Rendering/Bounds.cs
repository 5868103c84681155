using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rendering;

/// <summary>An axis-aligned box: centre and size, with extents being half the size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>The axis-aligned box around this box after the transform.</summary>
    public Bounds Transformed(Matrix4x4 matrix)
    {
        // Arvo's method: the world extents are the local extents through the absolute rotation-scale part.
        var center = PortableNumerics.Transform(Center, matrix);
        var e = Extents;
        var extents = new Vector3(
            MathF.Abs(matrix.M11) * e.X + MathF.Abs(matrix.M21) * e.Y + MathF.Abs(matrix.M31) * e.Z,
            MathF.Abs(matrix.M12) * e.X + MathF.Abs(matrix.M22) * e.Y + MathF.Abs(matrix.M32) * e.Z,
            MathF.Abs(matrix.M13) * e.X + MathF.Abs(matrix.M23) * e.Y + MathF.Abs(matrix.M33) * e.Z);
        return new Bounds(center, extents * 2f);
    }
}
