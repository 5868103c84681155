using System.Numerics;

namespace TetherMaze.Engine.Mathematics;

/// <summary>
/// The System.Numerics products play uses, written out. The library's own quaternion product, vector transforms and
/// matrix product and inverse may fuse a multiply and an add where the processor offers it, which changes the last
/// bit between machines (and between a JIT and an ahead-of-time build). Here each sum of products is taken in double:
/// a product of two floats is exact in double, so fused or not it rounds the same, and the sum rounds to float once,
/// within half a float ulp. Matrices keep the library's row-vector convention: a point p goes to p * m.
/// </summary>
public static class PortableNumerics
{
    /// <summary>The rotation <paramref name="b"/> followed by <paramref name="a"/>: a * b.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        double ax = a.X, ay = a.Y, az = a.Z, aw = a.W;
        return new Quaternion(
            (float)((ax * b.W) + (aw * b.X) + (ay * b.Z) - (az * b.Y)),
            (float)((ay * b.W) + (aw * b.Y) + (az * b.X) - (ax * b.Z)),
            (float)((az * b.W) + (aw * b.Z) + (ax * b.Y) - (ay * b.X)),
            (float)((aw * b.W) - (ax * b.X) - (ay * b.Y) - (az * b.Z)));
    }

    /// <summary>
    /// The point a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>. The
    /// library's Lerp fuses a * (1 - t) with b * t where the processor can fuse and adds them apart where it cannot,
    /// so its last bit follows the processor. Here b * t rounds to float and a * (1 - t), exact in double, is added to
    /// it before one rounding: the fused result (bar a double rounding) on every processor.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        double keep = 1f - t;
        return new Vector3(
            (float)((a.X * keep) + (b.X * t)),
            (float)((a.Y * keep) + (b.Y * t)),
            (float)((a.Z * keep) + (b.Z * t)));
    }

    /// <inheritdoc cref="Lerp(Vector3, Vector3, float)"/>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t)
    {
        double keep = 1f - t;
        return new Vector2((float)((a.X * keep) + (b.X * t)), (float)((a.Y * keep) + (b.Y * t)));
    }

    /// <summary><paramref name="v"/> turned by the unit quaternion <paramref name="q"/>.</summary>
    public static Vector3 Transform(Vector3 v, Quaternion q)
    {
        // v + 2w (u x v) + 2 u x (u x v), u the vector part.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double tx = 2.0 * ((y * v.Z) - (z * v.Y));
        double ty = 2.0 * ((z * v.X) - (x * v.Z));
        double tz = 2.0 * ((x * v.Y) - (y * v.X));
        return new Vector3(
            (float)(v.X + (w * tx) + ((y * tz) - (z * ty))),
            (float)(v.Y + (w * ty) + ((z * tx) - (x * tz))),
            (float)(v.Z + (w * tz) + ((x * ty) - (y * tx))));
    }

    /// <summary>The point <paramref name="v"/> carried by the affine <paramref name="m"/>.</summary>
    public static Vector3 Transform(Vector3 v, Matrix4x4 m)
    {
        double x = v.X, y = v.Y, z = v.Z;
        return new Vector3(
            (float)((x * m.M11) + (y * m.M21) + (z * m.M31) + m.M41),
            (float)((x * m.M12) + (y * m.M22) + (z * m.M32) + m.M42),
            (float)((x * m.M13) + (y * m.M23) + (z * m.M33) + m.M43));
    }

    /// <summary>The direction <paramref name="v"/> carried by <paramref name="m"/>, leaving out its translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, Matrix4x4 m)
    {
        double x = v.X, y = v.Y, z = v.Z;
        return new Vector3(
            (float)((x * m.M11) + (y * m.M21) + (z * m.M31)),
            (float)((x * m.M12) + (y * m.M22) + (z * m.M32)),
            (float)((x * m.M13) + (y * m.M23) + (z * m.M33)));
    }

    /// <summary>a * b: first <paramref name="a"/>, then <paramref name="b"/>.</summary>
    public static Matrix4x4 Multiply(Matrix4x4 a, Matrix4x4 b) => new(
        Dot(a.M11, a.M12, a.M13, a.M14, b.M11, b.M21, b.M31, b.M41), Dot(a.M11, a.M12, a.M13, a.M14, b.M12, b.M22, b.M32, b.M42),
        Dot(a.M11, a.M12, a.M13, a.M14, b.M13, b.M23, b.M33, b.M43), Dot(a.M11, a.M12, a.M13, a.M14, b.M14, b.M24, b.M34, b.M44),
        Dot(a.M21, a.M22, a.M23, a.M24, b.M11, b.M21, b.M31, b.M41), Dot(a.M21, a.M22, a.M23, a.M24, b.M12, b.M22, b.M32, b.M42),
        Dot(a.M21, a.M22, a.M23, a.M24, b.M13, b.M23, b.M33, b.M43), Dot(a.M21, a.M22, a.M23, a.M24, b.M14, b.M24, b.M34, b.M44),
        Dot(a.M31, a.M32, a.M33, a.M34, b.M11, b.M21, b.M31, b.M41), Dot(a.M31, a.M32, a.M33, a.M34, b.M12, b.M22, b.M32, b.M42),
        Dot(a.M31, a.M32, a.M33, a.M34, b.M13, b.M23, b.M33, b.M43), Dot(a.M31, a.M32, a.M33, a.M34, b.M14, b.M24, b.M34, b.M44),
        Dot(a.M41, a.M42, a.M43, a.M44, b.M11, b.M21, b.M31, b.M41), Dot(a.M41, a.M42, a.M43, a.M44, b.M12, b.M22, b.M32, b.M42),
        Dot(a.M41, a.M42, a.M43, a.M44, b.M13, b.M23, b.M33, b.M43), Dot(a.M41, a.M42, a.M43, a.M44, b.M14, b.M24, b.M34, b.M44));

    /// <summary>
    /// The inverse of an affine matrix (last column 0, 0, 0, 1), as every transform and frame here is; the identity
    /// when it has none (a zero scale).
    /// </summary>
    public static Matrix4x4 InvertAffine(Matrix4x4 m)
    {
        // The 3x3 part by its cofactors, then the translation carried back through it.
        double m11 = m.M11, m12 = m.M12, m13 = m.M13, m21 = m.M21, m22 = m.M22, m23 = m.M23, m31 = m.M31, m32 = m.M32, m33 = m.M33;
        double c11 = (m22 * m33) - (m23 * m32);
        double c12 = (m23 * m31) - (m21 * m33);
        double c13 = (m21 * m32) - (m22 * m31);
        double determinant = (m11 * c11) + (m12 * c12) + (m13 * c13);
        if (determinant == 0.0 || !double.IsFinite(determinant))
        {
            return Matrix4x4.Identity;
        }

        double inverse = 1.0 / determinant;
        var result = new Matrix4x4(
            (float)(c11 * inverse), (float)(((m13 * m32) - (m12 * m33)) * inverse), (float)(((m12 * m23) - (m13 * m22)) * inverse), 0f,
            (float)(c12 * inverse), (float)(((m11 * m33) - (m13 * m31)) * inverse), (float)(((m13 * m21) - (m11 * m23)) * inverse), 0f,
            (float)(c13 * inverse), (float)(((m12 * m31) - (m11 * m32)) * inverse), (float)(((m11 * m22) - (m12 * m21)) * inverse), 0f,
            0f, 0f, 0f, 1f);
        var translation = TransformNormal(new Vector3(m.M41, m.M42, m.M43), result);
        result.M41 = -translation.X;
        result.M42 = -translation.Y;
        result.M43 = -translation.Z;
        return result;
    }

    private static float Dot(double x, double y, double z, double w, float bx, float by, float bz, float bw) =>
        (float)((x * bx) + (y * by) + (z * bz) + (w * bw));
}
