using TetherMaze.Desktop.Settings;

namespace TetherMaze.Tests.Desktop;

/// <summary>A stored window place is used when the window can be seen there, and brought onto a screen when not.</summary>
public sealed class WindowPlacementTests
{
    private static readonly (int X, int Y, int Width, int Height)[] OneScreen = [(0, 0, 1600, 900)];

    // A second monitor to the left of the first, lower down.
    private static readonly (int X, int Y, int Width, int Height)[] TwoScreens = [(0, 0, 1600, 900), (-1280, 200, 1280, 1024)];

    [Theory]
    [InlineData(100, 80, 100, 80)]
    [InlineData(1400, 700, 1400, 700)]
    [InlineData(5000, 80, 320, 80)]
    [InlineData(100000, 100000, 320, 180)]
    [InlineData(-100000, -5000, 0, 0)]
    [InlineData(1550, 80, 320, 80)]
    [InlineData(100, 880, 100, 180)]
    public void OnOneScreen(int x, int y, int expectedX, int expectedY)
    {
        var placed = new WindowPlacement(x, y, 1280, 720).BroughtOnto(OneScreen);

        Assert.Equal((expectedX, expectedY, 1280, 720), (placed.X, placed.Y, placed.Width, placed.Height));
    }

    [Theory]
    [InlineData(-1000, 400, -1000, 400)]
    [InlineData(-5000, 400, -1280, 400)]
    [InlineData(-600, 1500, -1000, 504)]
    public void OnTwoScreensTheNearestTakesIt(int x, int y, int expectedX, int expectedY)
    {
        var placed = new WindowPlacement(x, y, 1000, 720).BroughtOnto(TwoScreens);

        Assert.Equal((expectedX, expectedY), (placed.X, placed.Y));
    }

    [Fact]
    public void AWindowLargerThanTheScreenStartsAtItsCorner()
    {
        var placed = new WindowPlacement(3000, 3000, 2000, 1200).BroughtOnto(OneScreen);

        Assert.Equal((0, 0), (placed.X, placed.Y));
    }
}
