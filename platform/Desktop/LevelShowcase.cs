using TetherMaze.Scene;
using EngineScene = TetherMaze.Engine.Core.Scene;

namespace TetherMaze.Desktop;

/// <summary>The one place where the Desktop builds a level into the main scene (for --show-level).</summary>
internal sealed class LevelShowcase
{
    public void BuildLevel(EngineScene scene, int levelNumber)
    {
        var container = scene.Find($"{MainSceneFactory.EnvironmentName}/{MainSceneFactory.MazeContainerName}")
            ?? throw new InvalidOperationException("The main scene has no level container.");

        // TEMPORARY until the maze builder is merged: replace this line with
        // new MazeBuilder(GameLevels.LEVELS[levelNumber - 1]).Build(container, host, onReady)
        // and delete TemporaryMazeLayout.cs.
        TemporaryMazeLayout.Build(container, levelNumber);
    }
}
