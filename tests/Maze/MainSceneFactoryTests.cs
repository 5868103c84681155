/*
 * Builds the main scene with MainSceneFactory.Build in a fresh Scene and checks that path, tag and
 * type lookups return the very objects the result holds, since Assert.Same compares references.
 */
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rendering;
using TetherMaze.SceneData;

namespace TetherMaze.Tests.Maze;

public class MainSceneFactoryTests
{
    [Fact]
    public void LevelContainerHangsUnderTheEnvironmentWithItsMoneyContainer()
    {
        using var scene = new Scene();

        var main = MainSceneFactory.Build(scene);

        Assert.Same(main.Environment, scene.Find("Environment"));
        Assert.Same(main.MazeContainer, scene.Find("Environment/Maze"));
        Assert.Same(main.MoneyContainer, scene.Find("Environment/Maze/MoneyContainer"));
        // The count of one proves that the coin container is the only child, so no blocks exist
        // before a level is built.
        Assert.Equal(1, main.MazeContainer.Transform.ChildCount);
    }

    [Fact]
    public void MainCameraAndOneLightAreFoundByKind()
    {
        using var scene = new Scene();

        var main = MainSceneFactory.Build(scene);

        Assert.Same(main.Camera, Camera.FindMain(scene));
        Assert.True(main.Camera.SceneObject.CompareTag("MainCamera"));
        Assert.Same(main.Light, Assert.Single(scene.FindObjectsOfType<DirectionalLight>()));
    }
}
