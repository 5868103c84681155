using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rendering;

/// <summary>Light from far away along its object's forward axis, plus the scene's ambient term.</summary>
public sealed class DirectionalLight : Component
{
    public ColorF Color { get; set; } = ColorF.White;

    public float Intensity { get; set; } = 1f;

    public ColorF Ambient { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);
}
