using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Scripts;

namespace TetherMaze.SceneData;

/// <summary>The objects of the main scene that code and tools reach for by role.</summary>
public sealed record MainScene(
    SceneObject Environment,
    SceneObject MazeContainer,
    SceneObject MoneyContainer,
    Camera Camera,
    DirectionalLight Light,
    PhysicsWorld Physics,
    LevelManager LevelManager,
    SceneObject Player,
    SceneObject Ui);
