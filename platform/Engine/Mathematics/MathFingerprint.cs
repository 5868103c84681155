using System.Numerics;

namespace TetherMaze.Engine.Mathematics;

/// <summary>
/// A checksum of what the routines play depends on return for fixed arguments. A replay carries the fingerprint of
/// the build that made it: a build whose maths rounds differently has another one and refuses the replay up front
/// rather than playing it back otherwise.
/// </summary>
public static class MathFingerprint
{
    private static readonly Lazy<string> Computed = new(Compute);

    /// <summary>Eight hexadecimal digits.</summary>
    public static string Current => Computed.Value;

    private static string Compute()
    {
        uint hash = 2166136261;
        void Add(float value)
        {
            uint bits = BitConverter.SingleToUInt32Bits(value);
            for (int i = 0; i < 4; i++)
            {
                hash = (hash ^ ((bits >> (8 * i)) & 0xFF)) * 16777619;
            }
        }

        for (int i = -64; i <= 64; i++)
        {
            float x = i * 0.37f;
            Add(PortableMath.Sin(x));
            Add(PortableMath.Cos(x));
            Add(PortableMath.Exp(x * 0.5f));
            Add(PortableMath.Atan2(x, 1.5f - (i * 0.01f)));
            Add(PortableMath.Asin(i / 64f));
            Add(PortableMath.Acos(i / 64f));

            var turn = Rotation.FromEuler(x * 7f, x * 11f, x * 3f);
            var turned = PortableNumerics.Transform( new Vector3(x, 1f, -0.5f), turn);
            var composed = PortableNumerics.Multiply(turn, Rotation.Slerp(Quaternion.Identity, turn, 0.3f));
            Add(turned.X);
            Add(turned.Y);
            Add(turned.Z);
            Add(composed.X);
            Add(composed.Y);
            Add(composed.Z);
            Add(composed.W);

            var frame = PortableNumerics.Multiply(PortableNumerics.Multiply(Matrix4x4.CreateScale(1f + (i * 0.01f)), Matrix4x4.CreateFromQuaternion(turn)), Matrix4x4.CreateTranslation(x, -x, 0.25f));
            var back = PortableNumerics.Transform(PortableNumerics.Transform(turned, frame), PortableNumerics.InvertAffine(frame));
            Add(back.X);
            Add(back.Y);
            Add(back.Z);
        }

        return hash.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }
}
