using System.Numerics;
using TetherMaze.Desktop.Rendering;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// The floor's baked light on a small floor of 6 by 6 cells: one wall block in it (cell 2, 2, a cell high) and a hole
/// (cell 4, 1), lit from -z at 45 degrees so that the wall's shadow falls one cell long toward +z.
/// </summary>
public class MazeLightingTests
{
    private const int Texels = 48;
    private static readonly float[] Light = Bake();

    [Fact]
    public void OpenFloorIsFullyLitAndTheWallsFeetAreDarker()
    {
        float open = FloorLight(0.5f, 5.5f);
        Assert.InRange(open, 0.97f, 1.03f);

        // Beside the wall on its lit side: dimmed by the occlusion alone, most of all right against it.
        float near = FloorLight(1.95f, 2.5f);
        float further = FloorLight(1.6f, 2.5f);
        Assert.True(near < 0.85f, $"against the wall {near}");
        Assert.True(near < further && further < open, $"{near} {further} {open}");
    }

    [Fact]
    public void TheWallsShadowFallsAwayFromTheLightAsLongAsTheWallIsHigh()
    {
        float lee = FloorLight(2.5f, 3.5f);
        float windward = FloorLight(2.5f, 1.5f);
        Assert.True(lee < windward - 0.15f, $"shadow side {lee}, lit side {windward}");

        // Past the wall's height (one cell out), the shadow has ended.
        Assert.InRange(FloorLight(2.5f, 4.4f), 0.95f, 1.03f);
    }

    [Fact]
    public void TheFloorsRimAroundAHoleIsLitAndOnlyTheWallsOutlineIsMarked()
    {
        Assert.True(FloorLight(3.95f, 1.5f) > 1.1f, "no lit rim beside the hole");
        Assert.True(FloorLight(3.5f, 1.5f) < 1.05f, "the rim spreads over the floor");

        Assert.Equal(1f, Outline(2.02f, 2.5f));
        Assert.Equal(0f, Outline(2.5f, 2.5f));
        Assert.Equal(0f, Outline(0.5f, 0.5f));
    }

    private static float[] Bake()
    {
        var wall = (new Vector3(2f, 0f, 2f), new Vector3(3f, 1f, 3f));

        // The floor in strips round the hole at x 4 to 5, z 1 to 2.
        (Vector3, Vector3)[] floors =
        [
            (new Vector3(0f, -0.5f, 0f), new Vector3(4f, 0f, 6f)),
            (new Vector3(5f, -0.5f, 0f), new Vector3(6f, 0f, 6f)),
            (new Vector3(4f, -0.5f, 0f), new Vector3(5f, 0f, 1f)),
            (new Vector3(4f, -0.5f, 2f), new Vector3(5f, 0f, 6f)),
        ];
        return MazeLighting.Bake([wall], floors, Vector2.Zero, Texels, Texels, Vector3.Normalize(new Vector3(0f, -1f, 1f)));
    }

    private static int Texel(float x, float z) => ((int)(z * 8f) * Texels) + (int)(x * 8f);

    private static float FloorLight(float x, float z) => Light[2 * Texel(x, z)] * MazeLighting.Brightest;

    private static float Outline(float x, float z) => Light[(2 * Texel(x, z)) + 1];
}
