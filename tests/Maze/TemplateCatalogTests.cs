using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Engine.Templates;
using TetherMaze.SceneData;
using TetherMaze.Scripts.Builders;

namespace TetherMaze.Tests.Maze;

/// <summary>What the maze builder relies on in the authored templates, checked by placing them the way it does.</summary>
public class TemplateCatalogTests
{
    private readonly Scene _scene = new();

    public TemplateCatalogTests() => TemplateCatalog.RegisterAll(_scene.Templates);

    // Written out rather than taken from TemplateKeys, so that a changed key fails here: these are the keys the game is known by.
    /// <summary>The blocks and the floor: the builder measures their root renderers.</summary>
    private static readonly string[] Measured =
    [
        "Prefabs/Maze/Blocks/Wall",
        "Prefabs/Maze/Blocks/TrapPike",
        "Prefabs/Maze/Blocks/TrapHole",
        "Prefabs/Maze/Blocks/Finish",
        "Prefabs/Maze/Blocks/Anchor",
        "Prefabs/Maze/Floor",
    ];

    /// <summary>Templates whose root is drawn: the measured ones and the chain link, whose renderer the chain colours.</summary>
    private static readonly string[] RootDrawn = [.. Measured, "Prefabs/Maze/ChainLink0"];

    private static readonly string[] All = [.. RootDrawn, "Prefabs/Maze/Money"];

    public static TheoryData<string> Keys => new(RootDrawn);

    public static TheoryData<string> BlockKeys => new(Measured);

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryTemplateHasALitRendererOnItsRoot(string key)
    {
        var template = _scene.Templates.Load(key);

        var renderer = template.GetComponent<MeshRenderer>();
        Assert.NotNull(renderer);
        Assert.True(renderer.Material.HasProperty(Material.EmissionColorProperty));
        Assert.Null(template.Scene);
    }

    [Fact]
    public void NothingElseIsRegistered()
    {
        var store = new TemplateStore();
        TemplateCatalog.RegisterAll(store);

        Assert.Equal(All.Order(), store.Keys.Order());
    }

    /// <summary>A root one cell wide and deep keeps its children's proportions when the builder fits it to the cell.</summary>
    [Theory]
    [MemberData(nameof(BlockKeys))]
    public void BlockRootsAreOneCellWideAndDeep(string key)
    {
        var block = _scene.Instantiate(_scene.Templates.Load(key));

        var size = block.GetComponent<MeshRenderer>()!.Bounds.Size;

        Assert.Equal(1f, size.X, 4);
        Assert.Equal(1f, size.Z, 4);
    }

    [Fact]
    public void SpikesKeepTheirHeightOnTheFlattenedRoot()
    {
        var trap = Place(TemplateKeys.TrapPike, verticalScale: 0.01f, offset: 0f);
        trap.GetComponent<MeshRenderer>()!.Enabled = false;

        var spikes = trap.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh.Shape == MeshShape.Cone).ToList();

        Assert.NotEmpty(spikes);
        Assert.All(spikes, spike =>
        {
            Assert.True(spike.IsVisible);
            Assert.InRange(spike.Bounds.Size.Y, 0.3f, 0.6f);
            Assert.InRange(spike.Bounds.Min.Y, 0f, 0.1f);
        });
    }

    [Fact]
    public void HoleIsAPitFromOneBelowTheFloorUpToIt()
    {
        var hole = Place(TemplateKeys.TrapHole, verticalScale: 1f, offset: -1f);

        var parts = hole.GetComponentsInChildren<MeshRenderer>();
        var top = parts.Max(r => r.Bounds.Max.Y);
        var bottom = parts.Min(r => r.Bounds.Min.Y);

        Assert.Equal(0f, top, 3);
        Assert.Equal(-1f, bottom, 3);
    }

    [Fact]
    public void FloorTileLaidAtMinusItsHalfHeightIsFlushWithTheFloorPlane()
    {
        var floor = _scene.Instantiate(_scene.Templates.Load(TemplateKeys.Floor));
        var renderer = floor.GetComponent<MeshRenderer>()!;

        floor.Transform.LocalPosition = new Vector3(2.5f, -renderer.Bounds.Extents.Y, -3.5f);

        Assert.Equal(0f, renderer.Bounds.Max.Y, 5);
        Assert.InRange(renderer.Bounds.Size.Y, 0.1f, 0.3f);
    }

    [Fact]
    public void FinishAndAnchorStandOnTheFloor()
    {
        var finish = Place(TemplateKeys.Finish, verticalScale: 1f, offset: 0.01f);
        var anchor = Place(TemplateKeys.Anchor, verticalScale: 1f, offset: 0f);

        Assert.All(finish.GetComponentsInChildren<MeshRenderer>(), r => Assert.InRange(r.Bounds.Min.Y, 0f, 0.2f));
        Assert.All(anchor.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Bounds.Min.Y >= -1e-4f));

        // The post the chain winds around rises well above a wall (0.75).
        Assert.True(anchor.GetComponentsInChildren<MeshRenderer>().Max(r => r.Bounds.Max.Y) > 0.9f);
    }

    /// <summary>
    /// Spinning about the maze's vertical, the coin turns a part of a face toward an eye looking down at the
    /// overview's or the close view's angle all the way round, whichever way the maze is tipped, and never dips
    /// into the floor.
    /// </summary>
    [Theory]
    [InlineData(TetherMaze.Desktop.Rendering.CameraRig.OverviewPitch, 0f, 0.4f)]
    [InlineData(TetherMaze.Desktop.Rendering.CameraRig.ClosePitch, 0f, 0.4f)]
    [InlineData(TetherMaze.Desktop.Rendering.CameraRig.OverviewPitch, -25f, 0.05f)]
    [InlineData(TetherMaze.Desktop.Rendering.CameraRig.OverviewPitch, 25f, 0.05f)]
    [InlineData(TetherMaze.Desktop.Rendering.CameraRig.ClosePitch, -25f, 0.05f)]
    public void TheSpinningCoinAlwaysShowsTheCameraAFace(float cameraPitch, float mazeTilt, float leastFacing)
    {
        var maze = _scene.CreateObject("Maze");
        maze.Transform.Rotation = Rotation.FromEuler(mazeTilt, 0f, mazeTilt);
        var money = _scene.Instantiate(_scene.Templates.Load(TemplateKeys.Money));
        money.Transform.SetParent(maze.Transform, keepWorldPose: false);
        money.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0.5f);
        var coin = money.Transform.Find("Coin")!;
        var renderer = coin.SceneObject.GetComponent<MeshRenderer>()!;

        // The coin's whole picture is its own renderer: nothing below it that collecting it would leave behind.
        Assert.Single(coin.SceneObject.GetComponentsInChildren<MeshRenderer>());
        float pitch = cameraPitch * MathF.PI / 180f;
        var toEye = new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch));
        for (var degrees = 0f; degrees < 360f; degrees += 5f)
        {
            money.Transform.LocalRotation = Rotation.FromEuler(0f, degrees, 0f);
            float facing = MathF.Abs(Vector3.Dot(coin.Up, toEye));
            Assert.True(facing > leastFacing, $"turned {degrees} degrees, the coin shows only {facing:0.00} of its face");
            Assert.True(mazeTilt != 0f || renderer.Bounds.Min.Y > 0f, "the coin dips into the floor");
        }
    }

    /// <summary>The builder's placement: fit the root renderer to the cell, set the vertical scale, lift by half its height plus the offset.</summary>
    private SceneObject Place(string key, float verticalScale, float offset)
    {
        var block = _scene.Instantiate(_scene.Templates.Load(key));
        var renderer = block.GetComponent<MeshRenderer>()!;
        var size = renderer.Bounds.Size;
        var scale = block.Transform.LocalScale;
        block.Transform.LocalScale = new Vector3(1f / (size.X / scale.X), verticalScale, 1f / (size.Z / scale.Z));
        block.Transform.LocalPosition = new Vector3(-1.5f, offset + renderer.Bounds.Extents.Y, 4.5f);
        return block;
    }
}
