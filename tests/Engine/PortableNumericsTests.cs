using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Tests.Engine;

/// <summary>The written-out products mean what System.Numerics' own do, to rounding.</summary>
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

    [Fact]
    public void AMatrixWithoutAnInverseGivesTheIdentity() =>
        Assert.Equal(Matrix4x4.Identity, PortableNumerics.InvertAffine(Matrix4x4.CreateScale(1f, 0f, 1f) * Matrix4x4.CreateTranslation(2f, 3f, 4f)));

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) <= 1e-4f * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
