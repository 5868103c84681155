using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.UI;

/// <summary>A line of text inside its object's <see cref="UIRect"/>.</summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of the letters in reference units.</summary>
    public float FontSize { get; set; } = 36f;

    public ColorF Color { get; set; } = ColorF.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Draw a soft dark shadow behind the letters so they read over the 3D view.</summary>
    public bool Shadow { get; set; } = true;
}
