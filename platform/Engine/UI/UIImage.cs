using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.UI;

/// <summary>A picture drawn in code, filling its object's <see cref="UIRect"/>.</summary>
public sealed class UIImage : Component
{
    public ImageShape Shape { get; set; } = ImageShape.Circle;

    public ColorF Color { get; set; } = ColorF.White;
}
