using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;
using TetherMaze.SceneData;

namespace TetherMaze.Desktop.Window;

/// <summary>
/// --show-level: one level built straight into the main scene, without the screens, with the character on its
/// start cell and the keys or a gamepad tilting the maze. The game's own flow (title, lose and win screens) is
/// left out on purpose: this view is for looking at a level and trying its physics.
/// </summary>
internal static class DeveloperView
{
    public static void Prepare(Scene scene, int levelNumber)
    {
        var ui = scene.Find(ScreensFactory.UiName) ?? throw new InvalidOperationException("The main scene has no screens.");
        ui.SetActive(false);

        // The scene's first frame: the components register their listeners and the character is held.
        scene.RunFrame(LaunchOptions.FixedFrameTime);

        new LevelShowcase().BuildLevel(scene, levelNumber);
        var level = GameLevels.LEVELS[levelNumber - 1];
        var player = scene.Find(PlayerFactory.PlayerName) ?? throw new InvalidOperationException("The main scene has no character.");
        player.Transform.Position = new Vector3(
            MazeHelper.GetXPosition(level, level.startPosition.Column),
            0f,
            MazeHelper.GetZPosition(level, level.startPosition.Row));
        player.GetComponent<RigidBody>()!.IsKinematic = false;

        scene.CreateObject(nameof(DeveloperTilt)).AddComponent(new DeveloperTilt());
    }
}
