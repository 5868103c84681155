using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.UI;

/// <summary>A filled rectangle with rounded corners, behind the widgets in it.</summary>
public sealed class UIPanel : Component
{
    public ColorF Color { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>Corner roundness from 0 (square) to 1 (fully round ends).</summary>
    public float Roundness { get; set; } = 0.3f;
}
