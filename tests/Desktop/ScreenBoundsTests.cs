using System.Numerics;
using TetherMaze.Desktop.Rendering;

namespace TetherMaze.Tests.Desktop;

/// <summary>Spheres off the screen are left out of the drawing and of the smoothed rectangle; any that may show are kept.</summary>
public class ScreenBoundsTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // Eye at the origin looking along +z, 60 degrees high: at 10 units the screen spans about +-10.3 by +-5.8.
    private static readonly Matrix4x4 View = CameraMatrices.View(Vector3.Zero, Quaternion.Identity);
    private static readonly Matrix4x4 Projection = CameraMatrices.Projection(60f, (float)Width / Height, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(20f, 0f, 10f, 0.5f, false)]
    [InlineData(0f, -9f, 10f, 0.5f, false)]
    [InlineData(10.5f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)]
    [InlineData(0f, 0f, 0.2f, 1f, true)]
    public void OnlySpheresThatMayShowAreKept(float x, float y, float z, float radius, bool shown)
    {
        var bounds = new ScreenBounds(View, Projection, Width, Height);

        Assert.Equal(shown, bounds.Add(new Vector3(x, y, z), radius));

        var covered = bounds.Covered();
        Assert.Equal(shown, covered.Width > 0f && covered.Height > 0f);
    }

    [Fact]
    public void ASphereBesideTheScreenLeavesTheCoveredRectangleAsItWas()
    {
        var bounds = new ScreenBounds(View, Projection, Width, Height);
        bounds.Add(new Vector3(0f, 0f, 10f), 0.5f);
        var before = bounds.Covered();

        bounds.Add(new Vector3(40f, 0f, 10f), 0.5f);

        Assert.Equal(before, bounds.Covered());
        Assert.InRange(before.X + before.Width / 2f, Width / 2f - 1f, Width / 2f + 1f);
    }
}
