using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Engine.Physics;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;

namespace TetherMaze.SceneData;

/// <summary>
/// The main scene as an editor would have laid it out: the environment that gets tilted, the level container
/// under it with its "MoneyContainer", the physics world in the environment's frame, the game and level managers,
/// the character, the four screens, one directional light and the main camera.
/// </summary>
public static class MainSceneFactory
{
    public const string EnvironmentName = "Environment";
    public const string MazeContainerName = "Maze";
    public const string RopeBoundaryName = "RopeBoundary";
    public const string MoneyContainerName = "MoneyContainer";

    /// <summary>Camera pitch below the horizon: nearly straight down, tilted enough to show the walls' faces.</summary>
    public const float CameraPitch = 64f;

    public const float CameraFieldOfView = 40f;

    /// <summary>Distance from the maze's centre, chosen so that the 10 x 20 maze fills most of a 16:9 window's height.</summary>
    public const float CameraDistance = 31f;

    /// <summary>The point looked at: a little toward the near edge, so that perspective leaves equal margins above and below.</summary>
    public static readonly Vector3 CameraTarget = new(0f, 0f, -1f);

    public static MainScene Build(Scene scene)
    {
        using (scene.DeferCreation())
        {
            var environment = scene.CreateObject(EnvironmentName);
            environment.AddComponent(new GameController());
            var maze = ChildOf(environment, MazeContainerName);
            var money = ChildOf(maze, MoneyContainerName);
            ChildOf(environment, RopeBoundaryName).AddComponent(new RopeBoundary());
            var physics = PhysicsWorld.AddTo(scene, environment);

            scene.CreateObject("GameManager").AddComponent(new GameManager());
            var levelManager = scene.CreateObject("LevelManager").AddComponent(new LevelManager { mazeContainer = maze });
            scene.CreateObject("RecordKeeper").AddComponent(new RecordKeeper());
            var player = PlayerFactory.Build(scene);
            var ui = ScreensFactory.Build(scene);

            var lightObject = scene.CreateObject("Directional Light");
            lightObject.Transform.LocalRotation = Rotation.FromEuler(59f, 61f, 0f);
            var light = lightObject.AddComponent(new DirectionalLight
            {
                Color = new ColorF(1f, 0.96f, 0.9f, 1f),
                Intensity = 0.75f,
                Ambient = new ColorF(0.36f, 0.38f, 0.46f, 1f),
            });

            var cameraObject = scene.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainCameraTag;
            var rotation = Rotation.FromEuler(CameraPitch, 0f, 0f);
            var forward = PortableNumerics.Transform(Vector3.UnitZ, rotation);
            cameraObject.Transform.LocalRotation = rotation;
            cameraObject.Transform.LocalPosition = CameraTarget - forward * CameraDistance;
            var camera = cameraObject.AddComponent(new Camera
            {
                FieldOfView = CameraFieldOfView,
                NearPlane = 0.5f,
                FarPlane = 120f,
                Background = new ColorF(0.07f, 0.09f, 0.14f, 1f),
            });

            return new MainScene(environment, maze, money, camera, light, physics, levelManager, player, ui);
        }
    }

    private static SceneObject ChildOf(SceneObject parent, string name)
    {
        var child = parent.Scene!.CreateObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }
}
