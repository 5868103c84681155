using System.Numerics;

namespace TetherMaze.Engine.Mathematics;

/// <summary>
/// Rotations from and to Euler angles in degrees. The engine's one convention: a rotation of Euler angles
/// (x, y, z) turns first by z about the z axis, then by x about the x axis, then by y about the y axis
/// (q = qy * qx * qz). Read back, each angle lies in [0, 360).
/// The sines and arcs come from <see cref="PortableMath"/> and the products from <see cref="PortableNumerics"/>, so a
/// rotation comes out the same on every machine.
/// </summary>
public static class Rotation
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var (sinY, cosY) = PortableMath.SinCos(y * DegToRad * 0.5f);
        var (sinX, cosX) = PortableMath.SinCos(x * DegToRad * 0.5f);
        var (sinZ, cosZ) = PortableMath.SinCos(z * DegToRad * 0.5f);
        return PortableNumerics.Multiply(PortableNumerics.Multiply(new Quaternion(0f, sinY, 0f, cosY), new Quaternion(sinX, 0f, 0f, cosX)), new Quaternion(0f, 0f, sinZ, cosZ));
    }

    /// <summary>The half angle's cosine of a unit quaternion, read back as the whole turn in radians, 0 to 2π.</summary>
    public static float TurnAngle(Quaternion q) => 2f * PortableMath.Acos(Math.Clamp(q.W, -1f, 1f));

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>The Euler angles of <paramref name="rotation"/>, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Entries of the rotation matrix R = Ry Rx Rz (column vectors), named by row and column.
        float r02 = 2f * (x * z + w * y);
        float r12 = 2f * (y * z - w * x);
        float r22 = 1f - 2f * (x * x + y * y);
        float r10 = 2f * (x * y + w * z);
        float r11 = 1f - 2f * (x * x + z * z);

        float sinX = Math.Clamp(-r12, -1f, 1f);
        float ex = PortableMath.Asin(sinX);
        float ey, ez;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            ey = PortableMath.Atan2(r02, r22);
            ez = PortableMath.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: y and z turn about the same axis, so all of it goes to y.
            float r00 = 1f - 2f * (y * y + z * z);
            float r20 = 2f * (x * z - w * y);
            ey = PortableMath.Atan2(-r20, r00);
            ez = 0f;
        }

        return new Vector3(Wrap360(ex * RadToDeg), Wrap360(ey * RadToDeg), Wrap360(ez * RadToDeg));
    }

    /// <summary>Spherical interpolation by <paramref name="t"/>, clamped to [0, 1], along the shorter arc.</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float cos = Quaternion.Dot(from, to);
        bool flip = cos < 0f;
        if (flip)
        {
            cos = -cos;
        }

        float fromScale, toScale;
        if (cos > 1f - 1e-6f)
        {
            // Nearly the same rotation: the arc is a straight line to float precision.
            fromScale = 1f - t;
            toScale = t;
        }
        else
        {
            float omega = PortableMath.Acos(cos);
            float inverseSin = 1f / PortableMath.Sin(omega);
            fromScale = PortableMath.Sin((1f - t) * omega) * inverseSin;
            toScale = PortableMath.Sin(t * omega) * inverseSin;
        }

        if (flip)
        {
            toScale = -toScale;
        }

        var blend = new Quaternion(
            (fromScale * from.X) + (toScale * to.X),
            (fromScale * from.Y) + (toScale * to.Y),
            (fromScale * from.Z) + (toScale * to.Z),
            (fromScale * from.W) + (toScale * to.W));
        return Quaternion.Normalize(blend);
    }

    /// <summary>The angle in degrees, 0 to 180, between two directions; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        float cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return PortableMath.Acos(cos) * RadToDeg;
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }

        // -1e-6 % 360 + 360 rounds to 360 itself in single precision.
        return wrapped >= 360f ? 0f : wrapped;
    }
}
