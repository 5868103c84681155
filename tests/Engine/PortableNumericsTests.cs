using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Tests.Engine;

/// <summary>
/// The written-out products mean what System.Numerics' own do, to rounding; the interpolation rounds as a fused
/// multiply-add does, whether or not the processor has one.
/// </summary>
public sealed class PortableNumericsTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Poses() => new()
    {
        // Euler angles in degrees, a scale and a translation.
        { new Vector3(0f, 0f, 0f), Vector3.One, Vector3.Zero },
        { new Vector3(25f, 0f, -20f), Vector3.One, new Vector3(1.5f, 0f, -4f) },
        { new Vector3(-90f, 180f, 45f), new Vector3(0.5f, 2f, 1f), new Vector3(-7f, 3f, 0.25f) },
        { new Vector3(10f, 270f, 350f), new Vector3(3f, 3f, 3f), new Vector3(100f, -50f, 12f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ProductsAndInversesAgreeWithTheLibrary(Vector3 degrees, Vector3 scale, Vector3 translation)
    {
        var turn = Rotation.FromEuler(degrees);
        var other = Rotation.FromEuler(degrees.Z, -degrees.X, degrees.Y * 0.5f);
        var pose = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(translation);
        var point = new Vector3(0.3f, -1.2f, 2.5f);

        AssertClose(Vector3.Transform(point, turn), PortableNumerics.Transform(point, turn));
        AssertClose(Vector3.Transform(point, pose), PortableNumerics.Transform(point, pose));
        AssertClose(Vector3.TransformNormal(point, pose), PortableNumerics.TransformNormal(point, pose));
        var composed = PortableNumerics.Multiply(turn, other);
        Assert.True(MathF.Abs(Quaternion.Dot(turn * other, composed)) > 0.999999f, composed.ToString());
        var product = PortableNumerics.Multiply(pose, Matrix4x4.CreateFromQuaternion(other));
        AssertClose(Vector3.Transform(point, pose * Matrix4x4.CreateFromQuaternion(other)), PortableNumerics.Transform(point, product));

        var inverse = PortableNumerics.InvertAffine(pose);
        Assert.True(Matrix4x4.Invert(pose, out var expected));
        AssertClose(Vector3.Transform(point, expected), PortableNumerics.Transform(point, inverse));
        AssertClose(point, PortableNumerics.Transform(PortableNumerics.Transform(point, pose), inverse));
    }

    // Each but the ends is a case where adding a * (1 - t) and b * t apart, or a + (b - a) * t, rounds otherwise.
    [Theory]
    [InlineData(0x3ECCCCCDu, 0xBFBD70A4u, 0x3E800000u, 0xBD8F5C29u)] // 0.4 to -1.48, a quarter
    [InlineData(0x3E99999Au, 0xBF3D70A4u, 0x3EAAAAABu, 0xBD3F258Eu)] // 0.3 to -0.74, a third
    [InlineData(0x3E99999Au, 0xBF8E147Bu, 0x3F333333u, 0xBF2FDF3Bu)] // 0.3 to -1.11, 0.7
    [InlineData(0x3F666667u, 0xBEBD70A4u, 0x3F666666u, 0xBE78D4FDu)] // 0.9 to -0.37, 0.9
    [InlineData(0x3E99999Au, 0x414F3333u, 0x3C888889u, 0x3F02C5F9u)] // 0.3 to 12.95, a frame of 1/60 s
    [InlineData(0x3ECCCCCDu, 0xBFBD70A4u, 0x00000000u, 0x3ECCCCCDu)] // the start exactly
    [InlineData(0x3ECCCCCDu, 0xBFBD70A4u, 0x3F800000u, 0xBFBD70A4u)] // the end exactly
    public void InterpolationGivesTheSameBitsEverywhere(uint from, uint to, uint fraction, uint expected)
    {
        float a = BitConverter.UInt32BitsToSingle(from), b = BitConverter.UInt32BitsToSingle(to), t = BitConverter.UInt32BitsToSingle(fraction);

        var point = PortableNumerics.Lerp(new Vector3(a, a, -a), new Vector3(b, b, -b), t);
        var flat = PortableNumerics.Lerp(new Vector2(a, -a), new Vector2(b, -b), t);

        // Negated ends give the negated point, bit for bit.
        string bits = expected.ToString("X8"), negated = (expected ^ 0x80000000u).ToString("X8");
        Assert.Equal([bits, bits, negated, bits, negated], new[] { point.X, point.Y, point.Z, flat.X, flat.Y }.Select(v => BitConverter.SingleToUInt32Bits(v).ToString("X8")));
    }

    [Fact]
    public void AMatrixWithoutAnInverseGivesTheIdentity() =>
        Assert.Equal(Matrix4x4.Identity, PortableNumerics.InvertAffine(Matrix4x4.CreateScale(1f, 0f, 1f) * Matrix4x4.CreateTranslation(2f, 3f, 4f)));

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-4f * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
