using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Controllers;

namespace TetherMaze.Tests.Maze;

/// <summary>Small stand-ins for the maze's templates: a box renderer of a chosen size and scale on the root.</summary>
internal static class MazeTemplates
{
    public static readonly ColorF TemplateColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly ColorF TemplateEmission = new(0.25f, 0.25f, 0.25f, 1f);

    public static readonly string[] BlockKeys = [TemplateKeys.Wall, TemplateKeys.TrapPike, TemplateKeys.TrapHole, TemplateKeys.Finish, TemplateKeys.Anchor];

    public static SceneObject Box(string name, Vector3 meshSize, Vector3? scale = null)
    {
        var template = new SceneObject(name);
        template.Transform.LocalScale = scale ?? Vector3.One;
        template.AddComponent(new MeshRenderer(Mesh.Box(name, meshSize), new Material(name, TemplateColor, TemplateEmission)));
        return template;
    }

    /// <summary>
    /// Every key the builder loads: blocks 1 x 2 x 1 at scale (1, 3, 1), so a vertical scale that multiplied
    /// instead of replacing would show; a floor tile 1 x 0.2 x 1; a coin 0.4 wide.
    /// </summary>
    public static Scene NewScene(bool withMoney = true)
    {
        var scene = new Scene { RethrowErrors = true };
        foreach (var key in BlockKeys)
        {
            scene.Templates.Register(key, Box(key, new Vector3(1f, 2f, 1f), new Vector3(1f, 3f, 1f)));
        }

        scene.Templates.Register(TemplateKeys.Floor, Box(TemplateKeys.Floor, new Vector3(1f, 0.2f, 1f)));

        // What the chain's construction ties itself to: the anchor block's marker, a link to draw, and a character.
        scene.Templates.Load(TemplateKeys.Anchor).AddComponent(new AnchorReference());
        scene.Templates.Register(TemplateKeys.ChainLink, Box(TemplateKeys.ChainLink, new Vector3(0.005f, 0.002f, 0.005f)));
        var player = scene.CreateObject("Player");
        player.AddComponent(new RigidBody());
        player.AddComponent(new PlayerController());
        if (withMoney)
        {
            scene.Templates.Register(TemplateKeys.Money, Box(TemplateKeys.Money, new Vector3(0.4f, 0.4f, 0.1f)));
        }

        return scene;
    }

    /// <summary>A level container with its "MoneyContainer" child, as the main scene holds it.</summary>
    public static Transform NewContainer(Scene scene, bool withMoneyContainer = true)
    {
        var container = scene.CreateObject("Maze").Transform;
        if (withMoneyContainer)
        {
            scene.CreateObject("MoneyContainer").Transform.SetParent(container);
        }

        return container;
    }
}
