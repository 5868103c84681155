using System.Numerics;

namespace TetherMaze.Engine.UI;

/// <summary>A rectangle in window pixels, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
}
