using TetherMaze.Engine.Core;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Levels;
using TetherMaze.SceneData;

namespace TetherMaze.Desktop.Window;

/// <summary>The one place where the Desktop builds a level into the main scene (for --show-level).</summary>
internal sealed class LevelShowcase
{
    public void BuildLevel(Scene scene, int levelNumber)
    {
        var container = scene.Find($"{MainSceneFactory.EnvironmentName}/{MainSceneFactory.MazeContainerName}")
            ?? throw new InvalidOperationException("The main scene has no level container.");
        var tilt = container.Transform.Parent?.SceneObject.GetComponent<GameController>()
            ?? throw new InvalidOperationException("The level container's parent has no tilt controller.");

        // The tilt controller hosts the chain's construction task and is told when the chain is ready.
        new MazeBuilder(GameLevels.LEVELS[levelNumber - 1]).Build(container.Transform, tilt, tilt.OnReady);
    }
}
