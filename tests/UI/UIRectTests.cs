/*
 * Resolves anchored rectangles under a stretched canvas into screen pixels and compares them
 * exactly. No frame is run: the window size is passed straight to Resolve.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.UI;

namespace TetherMaze.Tests.UI;

public sealed class UIRectTests
{
    [Theory]
    [InlineData(1280f, 720f, 20f, 20f, 200f, 60f)] // reference size: as authored
    [InlineData(2560f, 1440f, 40f, 40f, 400f, 120f)] // twice the height: twice the scale
    [InlineData(1920f, 720f, 20f, 20f, 200f, 60f)] // wider: same scale, more room at the sides
    public void ATopLeftLabelScalesWithTheWindowHeight(float w, float h, float x, float y, float width, float height)
    {
        using var scene = new Scene();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(UIRect.Stretch());
        var label = scene.CreateObject("Level");
        label.Transform.SetParent(canvas.Transform);
        // The scale is the window height over 720. At 2560x1440 it is 2, so offset 20 becomes 40
        // and size 200x60 becomes 400x120; at 1920x720 it stays 1 whatever the width.
        var rect = label.AddComponent(UIRect.At(Vector2.Zero, new Vector2(20, 20), new Vector2(200, 60)));

        Assert.Equal(new ScreenRect(x, y, width, height), rect.Resolve(new Vector2(w, h)));
    }

    [Fact]
    public void ABottomRightWidgetHugsThatCorner()
    {
        using var scene = new Scene();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent(UIRect.Stretch());
        var hint = scene.CreateObject("Hint");
        hint.Transform.SetParent(canvas.Transform);
        // The anchor also picks the widget's own corner, so negative offsets move it inwards: x is
        // 1280 - 10 - 100 = 1170 and y is 720 - 10 - 50 = 660.
        var rect = hint.AddComponent(UIRect.At(Vector2.One, new Vector2(-10, -10), new Vector2(100, 50)));

        Assert.Equal(new ScreenRect(1170, 660, 100, 50), rect.Resolve(new Vector2(1280, 720)));
    }
}
