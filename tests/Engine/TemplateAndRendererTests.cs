/*
 * Checks three parts of the engine that turn templates into visible objects. Instantiating a
 * template must give a copy whose materials, children and internal references are its own;
 * CoinTemplate and CoinController build an object with such references to test this. Renderer
 * bounds must follow the scale, position and rotation of their object in the world. Colours must
 * convert between bytes and floats without drifting, with out-of-range channels clamped.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;

namespace TetherMaze.Tests.Engine;

public sealed class TemplateAndRendererTests
{
    /// <summary>
    /// Both references point into the template's own object tree. A copy that merely took over the
    /// field values would still point at the template's renderer and child.
    /// </summary>
    private sealed class CoinController : Behaviour
    {
        public MeshRenderer? OwnRenderer;
        public SceneObject? Sparkle;
        public int CreatedCalls;

        protected internal override void OnCreated() => CreatedCalls++;
    }

    private static SceneObject CoinTemplate()
    {
        var coin = new SceneObject("Money");
        var renderer = coin.AddComponent(new MeshRenderer(Mesh.Cylinder("coin", 0.3f, 0.05f), new Material("gold", new ColorF(1, 0.8f, 0, 1))));
        var sparkle = new SceneObject("Sparkle");
        sparkle.Transform.SetParent(coin.Transform);
        // The fields are set to the renderer on the coin and to its child, the two kinds of
        // reference a copy has to redirect: a component and an object.
        coin.AddComponent(new CoinController { OwnRenderer = renderer, Sparkle = sparkle });
        return coin;
    }

    [Fact]
    public void InstantiateMakesADeepIndependentCopyWithItsOwnReferences()
    {
        using var scene = new Scene();
        var template = CoinTemplate();
        scene.Templates.Register("Prefabs/Maze/Money", template);

        var first = scene.Instantiate(scene.Templates.Load("Prefabs/Maze/Money"));
        // Made from the template object directly, where the first copy went through a lookup by
        // key. It is left unchanged below, as a control.
        var second = scene.Instantiate(template);
        // Changes one copy's material and child name; the assertions at the end look for these
        // changes leaking into the second copy or the template.
        first.GetComponent<MeshRenderer>()!.Material.Color = new ColorF(1, 0, 0, 1);
        first.Transform.Find("Sparkle")!.SceneObject.Name = "Renamed";

        var controller = first.GetComponent<CoinController>()!;
        Assert.Same(first.GetComponent<MeshRenderer>(), controller.OwnRenderer);
        Assert.Same(first.Transform.GetChild(0).SceneObject, controller.Sparkle);
        // OnCreated runs once on the copy. The template was never placed in the scene as a live
        // object, so its own count stays at 0.
        Assert.Equal(1, controller.CreatedCalls);
        Assert.Equal(0, template.GetComponent<CoinController>()!.CreatedCalls);
        Assert.Equal(new ColorF(1, 0.8f, 0, 1), second.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(new ColorF(1, 0.8f, 0, 1), template.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal("Sparkle", second.Transform.GetChild(0).SceneObject.Name);
    }

    [Fact]
    public void AMissingTemplateKeyIsAnErrorThatNamesIt()
    {
        // Assert.Throws wants exactly KeyNotFoundException. The key must be in the message, so
        // that a mistyped path can be found from the error alone.
        var error = Assert.Throws<KeyNotFoundException>(() => new TetherMaze.Engine.Templates.TemplateStore().Load("Prefabs/Maze/Nope"));
        Assert.Contains("Prefabs/Maze/Nope", error.Message);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 2f, 1f, 2f)]
    [InlineData(0.25f, 0.75f, 0.25f, 0.5f, 0.75f, 0.5f)] // a 2 x 1 x 2 box scaled to one cell, walls at 0.75
    [InlineData(1f, 0.01f, 1f, 2f, 0.01f, 2f)]
    public void BoundsFollowTheWorldScale(float sx, float sy, float sz, float width, float height, float depth)
    {
        using var scene = new Scene();
        var block = scene.CreateObject("Wall");
        var renderer = block.AddComponent(new MeshRenderer(Mesh.Box("box", new Vector3(2, 1, 2)), new Material("m", ColorF.White)));

        // Scale and position are set after the renderer was added, so the bounds must reflect
        // later changes. In the second row the 2 x 1 x 2 box becomes 2 × 0.25 = 0.5 wide, 0.75
        // high and 0.5 deep.
        block.Transform.LocalScale = new Vector3(sx, sy, sz);
        block.Transform.LocalPosition = new Vector3(3, 0, -2);

        Assert.Equal(new Vector3(width, height, depth), renderer.Bounds.Size);
        Assert.Equal(new Vector3(width, height, depth) / 2, renderer.Bounds.Extents);
        Assert.Equal(new Vector3(3, 0, -2), renderer.Bounds.Center);
    }

    [Fact]
    public void BoundsOfARotatedBoxEncloseIt()
    {
        using var scene = new Scene();
        var block = scene.CreateObject("Wall");
        var renderer = block.AddComponent(new MeshRenderer(Mesh.Box("box", new Vector3(1, 1, 1)), new Material("m", ColorF.White)));
        block.Transform.LocalRotation = Rotation.FromEuler(0, 45, 0);

        // Seen from above, a unit square turned by 45 degrees spans its diagonal, √2 or about
        // 1.4142. Turning about the vertical axis leaves the height at 1.
        Assert.Equal(MathF.Sqrt(2f), renderer.Bounds.Size.X, 4);
        Assert.Equal(1f, renderer.Bounds.Size.Y, 4);
    }

    /// <summary>
    /// A byte divided by 255 may come back slightly below its value, so the return trip has to
    /// round: cutting off the fraction could turn 75 into 74.
    /// </summary>
    [Theory]
    [InlineData(75, 75, 75, 255)]
    [InlineData(0, 151, 255, 255)]
    [InlineData(254, 0, 0, 255)]
    public void ColoursSurviveTheTripToFloatAndBack(byte r, byte g, byte b, byte a) =>
        Assert.Equal(new Color32(r, g, b, a), new Color32(r, g, b, a).ToColorF().ToColor32());

    /// <summary>
    /// NaN needs a row of its own because every ordering comparison with it is false, so a clamp
    /// built from comparisons could let it through to the byte conversion.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(2f, 255)]
    [InlineData(0.5f, 128)] // 127.5 rounds to the even neighbour
    [InlineData(float.NaN, 0)]
    public void FloatToByteClampsAndRoundsHalfToEven(float channel, byte expected) =>
        Assert.Equal(expected, new ColorF(channel, 0, 0, 1).ToColor32().R);
}
