using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rendering;

namespace TetherMaze.SceneData;

/// <summary>The objects of the main scene that code and tools reach for by role.</summary>
public sealed record MainScene(
    SceneObject Environment,
    SceneObject MazeContainer,
    SceneObject MoneyContainer,
    Camera Camera,
    DirectionalLight Light);
