using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Tests.Engine;

public sealed class RotationTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(25f, 0f, 0f)]
    [InlineData(-25f, 0f, 0f)] // reads back as 335
    [InlineData(0f, 0f, -20f)] // reads back as 340
    [InlineData(20f, 0f, 25f)]
    [InlineData(-25.5f, 180f, 0f)]
    [InlineData(10f, 270f, 350f)]
    [InlineData(0f, -90f, 0f)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z)
    {
        var read = Rotation.ToEuler(Rotation.FromEuler(x, y, z));

        Assert.InRange(read.X, 0f, 359.9999f);
        Assert.InRange(read.Y, 0f, 359.9999f);
        Assert.InRange(read.Z, 0f, 359.9999f);
        // The angles read back describe the same rotation.
        var again = Rotation.FromEuler(read);
        Assert.True(MathF.Abs(Quaternion.Dot(again, Rotation.FromEuler(x, y, z))) > 0.99999f, $"read back {read}");
        Assert.Equal(Rotation.Wrap360(x), read.X, 3);
        Assert.Equal(Rotation.Wrap360(z), read.Z, 3);
    }

    [Fact]
    public void EulerOrderIsZThenXThenY()
    {
        // Rolling +x toward +y first, then yawing: the result differs from the reverse order.
        var q = Rotation.FromEuler(0, 90, 90);
        var onX = Vector3.Transform(Vector3.UnitX, q);
        // z by 90 takes +x to +y; y by 90 leaves +y alone.
        Assert.True(Vector3.Distance(Vector3.UnitY, onX) < 1e-5f, onX.ToString());
    }

    [Fact]
    public void PositiveXTiltLowersTheFarEdgeAndNegativeZTiltLowersTheRightEdge()
    {
        // The maze's row 0 is +z and column 9 is +x: these are the tilts that send the character there.
        Assert.True(Vector3.Transform(Vector3.UnitZ, Rotation.FromEuler(25, 0, 0)).Y < 0f);
        Assert.True(Vector3.Transform(Vector3.UnitX, Rotation.FromEuler(0, 0, -25)).Y < 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(0f, -1f, 0f, 90f)]
    [InlineData(0f, 0f, 0f, 0f)] // no direction at all
    public void AngleFromForward(float x, float y, float z, float expected) =>
        Assert.Equal(expected, Rotation.Angle(Vector3.UnitZ, new Vector3(x, y, z)), 3);

    [Fact]
    public void SlerpMovesTheGivenFractionOfTheWay()
    {
        var halfway = Rotation.Slerp(Quaternion.Identity, Rotation.FromEuler(0, 0, 25), 0.2f);
        Assert.Equal(5f, Rotation.ToEuler(halfway).Z, 3);
    }

    [Theory]
    [InlineData(-0.000001f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-20f, 340f)]
    [InlineData(720.5f, 0.5f)]
    public void Wrap360StaysInRange(float degrees, float expected) =>
        Assert.Equal(expected, Rotation.Wrap360(degrees), 3);
}
