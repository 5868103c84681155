using System.Numerics;

namespace TetherMaze.Engine.Mathematics;

/// <summary>
/// The System.Numerics products play uses, written out term by term. The library's own quaternion product, vector
/// transforms and matrix product and inverse may fuse a multiply and an add where the processor offers it, which
/// changes the last bit between machines (and between a JIT and an ahead-of-time build); each term here is rounded
/// by itself. Matrices keep the library's row-vector convention: a point p goes to p * m.
/// </summary>
public static class PortableNumerics
{
    /// <summary>The rotation <paramref name="b"/> followed by <paramref name="a"/>: a * b.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        float cx = (a.Y * b.Z) - (a.Z * b.Y);
        float cy = (a.Z * b.X) - (a.X * b.Z);
        float cz = (a.X * b.Y) - (a.Y * b.X);
        float dot = (a.X * b.X) + (a.Y * b.Y) + (a.Z * b.Z);
        return new Quaternion(
            (a.X * b.W) + (b.X * a.W) + cx,
            (a.Y * b.W) + (b.Y * a.W) + cy,
            (a.Z * b.W) + (b.Z * a.W) + cz,
            (a.W * b.W) - dot);
    }

    /// <summary><paramref name="v"/> turned by the unit quaternion <paramref name="q"/>.</summary>
    public static Vector3 Transform(Vector3 v, Quaternion q)
    {
        // v + 2w (u x v) + 2 u x (u x v), u the vector part.
        float tx = 2f * ((q.Y * v.Z) - (q.Z * v.Y));
        float ty = 2f * ((q.Z * v.X) - (q.X * v.Z));
        float tz = 2f * ((q.X * v.Y) - (q.Y * v.X));
        return new Vector3(
            v.X + (q.W * tx) + ((q.Y * tz) - (q.Z * ty)),
            v.Y + (q.W * ty) + ((q.Z * tx) - (q.X * tz)),
            v.Z + (q.W * tz) + ((q.X * ty) - (q.Y * tx)));
    }

    /// <summary>The point <paramref name="v"/> carried by the affine <paramref name="m"/>.</summary>
    public static Vector3 Transform(Vector3 v, Matrix4x4 m) => new(
        (v.X * m.M11) + (v.Y * m.M21) + (v.Z * m.M31) + m.M41,
        (v.X * m.M12) + (v.Y * m.M22) + (v.Z * m.M32) + m.M42,
        (v.X * m.M13) + (v.Y * m.M23) + (v.Z * m.M33) + m.M43);

    /// <summary>The direction <paramref name="v"/> carried by <paramref name="m"/>, leaving out its translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, Matrix4x4 m) => new(
        (v.X * m.M11) + (v.Y * m.M21) + (v.Z * m.M31),
        (v.X * m.M12) + (v.Y * m.M22) + (v.Z * m.M32),
        (v.X * m.M13) + (v.Y * m.M23) + (v.Z * m.M33));

    /// <summary>a * b: first <paramref name="a"/>, then <paramref name="b"/>.</summary>
    public static Matrix4x4 Multiply(Matrix4x4 a, Matrix4x4 b) => new(
        Row(a.M11, a.M12, a.M13, a.M14, b, 1), Row(a.M11, a.M12, a.M13, a.M14, b, 2), Row(a.M11, a.M12, a.M13, a.M14, b, 3), Row(a.M11, a.M12, a.M13, a.M14, b, 4),
        Row(a.M21, a.M22, a.M23, a.M24, b, 1), Row(a.M21, a.M22, a.M23, a.M24, b, 2), Row(a.M21, a.M22, a.M23, a.M24, b, 3), Row(a.M21, a.M22, a.M23, a.M24, b, 4),
        Row(a.M31, a.M32, a.M33, a.M34, b, 1), Row(a.M31, a.M32, a.M33, a.M34, b, 2), Row(a.M31, a.M32, a.M33, a.M34, b, 3), Row(a.M31, a.M32, a.M33, a.M34, b, 4),
        Row(a.M41, a.M42, a.M43, a.M44, b, 1), Row(a.M41, a.M42, a.M43, a.M44, b, 2), Row(a.M41, a.M42, a.M43, a.M44, b, 3), Row(a.M41, a.M42, a.M43, a.M44, b, 4));

    /// <summary>
    /// The inverse of an affine matrix (last column 0, 0, 0, 1), as every transform and frame here is; the identity
    /// when it has none (a zero scale).
    /// </summary>
    public static Matrix4x4 InvertAffine(Matrix4x4 m)
    {
        // The 3x3 part by its cofactors, then the translation carried back through it.
        float c11 = (m.M22 * m.M33) - (m.M23 * m.M32);
        float c12 = (m.M23 * m.M31) - (m.M21 * m.M33);
        float c13 = (m.M21 * m.M32) - (m.M22 * m.M31);
        float determinant = (m.M11 * c11) + (m.M12 * c12) + (m.M13 * c13);
        if (determinant == 0f || !float.IsFinite(determinant))
        {
            return Matrix4x4.Identity;
        }

        float inverse = 1f / determinant;
        var result = new Matrix4x4(
            c11 * inverse, ((m.M13 * m.M32) - (m.M12 * m.M33)) * inverse, ((m.M12 * m.M23) - (m.M13 * m.M22)) * inverse, 0f,
            c12 * inverse, ((m.M11 * m.M33) - (m.M13 * m.M31)) * inverse, ((m.M13 * m.M21) - (m.M11 * m.M23)) * inverse, 0f,
            c13 * inverse, ((m.M12 * m.M31) - (m.M11 * m.M32)) * inverse, ((m.M11 * m.M22) - (m.M12 * m.M21)) * inverse, 0f,
            0f, 0f, 0f, 1f);
        var translation = TransformNormal(new Vector3(m.M41, m.M42, m.M43), result);
        result.M41 = -translation.X;
        result.M42 = -translation.Y;
        result.M43 = -translation.Z;
        return result;
    }

    private static float Row(float x, float y, float z, float w, Matrix4x4 b, int column) => column switch
    {
        1 => (x * b.M11) + (y * b.M21) + (z * b.M31) + (w * b.M41),
        2 => (x * b.M12) + (y * b.M22) + (z * b.M32) + (w * b.M42),
        3 => (x * b.M13) + (y * b.M23) + (z * b.M33) + (w * b.M43),
        _ => (x * b.M14) + (y * b.M24) + (z * b.M34) + (w * b.M44),
    };
}
