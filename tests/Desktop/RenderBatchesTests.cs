/*
 * Checks how RenderBatches groups the visible renderers of a scene for drawing. The tests spawn
 * objects from the game's own templates into a real Scene, call Collect for the whole scene or
 * CollectUnder for one subtree, and then read Batches. A batch is keyed by mesh and colour and
 * holds one transform per drawn object.
 */
using System.Numerics;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.SceneData;
using TetherMaze.Scripts.Builders;

namespace TetherMaze.Tests.Desktop;

public class RenderBatchesTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no objects or batches carry over
    /// between tests.
    /// </summary>
    private readonly Scene _scene = new();
    private readonly RenderBatches _batches = new();

    /// <summary>
    /// The templates must be registered before Spawn can load one by its key.
    /// </summary>
    public RenderBatchesTests() => TemplateCatalog.RegisterAll(_scene.Templates);

    [Fact]
    public void RenderersSharingMeshAndColoursAreDrawnTogether()
    {
        var first = Spawn(TemplateKeys.Wall, new Vector3(1f, 0f, 2f));
        Spawn(TemplateKeys.Wall, new Vector3(3f, 0f, 2f));
        // Recolouring this wall must not touch the other two. If they shared its colour, all three
        // would fall into one batch instead of batches of 1 and 2.
        var red = Spawn(TemplateKeys.Wall, new Vector3(5f, 0f, 2f));
        red.GetComponent<MeshRenderer>()!.Material.Color = new ColorF(1f, 0f, 0f, 1f);

        _batches.Collect(_scene);

        var walls = _batches.Batches.Where(b => b.Key.Mesh == first.GetComponent<MeshRenderer>()!.Mesh).ToList();
        Assert.Equal(2, walls.Count);
        Assert.Equal(new[] { 1, 2 }, walls.Select(b => b.Transforms.Count).Order());
        var redBatch = Assert.Single(walls, b => b.Key.Color == new ColorF(1f, 0f, 0f, 1f));
        Assert.Equal(new Vector3(5f, 0f, 2f), redBatch.Transforms[0].Translation);
    }

    [Fact]
    public void OnlyVisibleRenderersAreDrawn()
    {
        // Two ways of hiding are compared: disabling a renderer hides that one alone, so the
        // pike's child parts are still drawn, while deactivating the wall removes it from the
        // batches.
        var pike = Spawn(TemplateKeys.TrapPike, Vector3.Zero);
        pike.GetComponent<MeshRenderer>()!.Enabled = false;
        var hidden = Spawn(TemplateKeys.Wall, Vector3.Zero);
        hidden.SetActive(false);

        _batches.Collect(_scene);

        int drawn = _batches.Batches.Sum(b => b.Transforms.Count);
        // The list includes the pike's own disabled renderer, which is subtracted to leave the
        // parts expected on screen.
        int spikeParts = pike.GetComponentsInChildren<MeshRenderer>().Count - 1;
        Assert.Equal(spikeParts, drawn);
        Assert.DoesNotContain(_batches.Batches, b => b.Key.Mesh == hidden.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void BatchesOfDestroyedObjectsAreDropped()
    {
        var coin = Spawn(TemplateKeys.Money, Vector3.Zero);
        _batches.Collect(_scene);
        Assert.NotEmpty(_batches.Batches);

        _scene.Destroy(coin);
        // A frame is run between Destroy and the second Collect; the test says nothing of a
        // Collect made before that frame.
        _scene.RunFrame(1f / 60f);
        _batches.Collect(_scene);

        // The batch itself must be gone, not merely left with an empty list of transforms.
        Assert.Empty(_batches.Batches);
    }

    /// <summary>The map's picture: only what stands under the maze's root, visible, in the root's own frame however it is tilted.</summary>
    [Fact]
    public void ASubtreeIsCollectedInItsRootsFrame()
    {
        var root = _scene.CreateObject("Blocks");
        root.Transform.Position = new Vector3(4f, 1f, -2f);
        root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.4f, -0.2f);
        var inside = Spawn(TemplateKeys.Wall, Vector3.Zero);
        // Without keeping the world pose, the local position set next is the wall's place in the
        // root's frame, and so the translation expected at the end.
        inside.Transform.SetParent(root.Transform, keepWorldPose: false);
        inside.Transform.LocalPosition = new Vector3(2f, 0f, 3f);
        var hidden = Spawn(TemplateKeys.Wall, Vector3.Zero);
        hidden.Transform.SetParent(root.Transform, keepWorldPose: false);
        hidden.GetComponent<MeshRenderer>()!.Enabled = false;
        // Visible but not under the root, so counting it would make the result 2 instead of 1.
        Spawn(TemplateKeys.Wall, new Vector3(9f, 0f, 9f));

        // The inverse cancels the root's shift and tilt, leaving (2, 0, 3) up to rounding, which
        // is why the comparison below allows a small distance.
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot);
        int count = _batches.CollectUnder(root.Transform, toRoot);

        Assert.Equal(1, count);
        Assert.Equal(count, RenderBatches.CountVisibleUnder(root.Transform));
        var only = Assert.Single(Assert.Single(_batches.Batches).Transforms);
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 3f), only.Translation) < 1e-4f, $"collected at {only.Translation}");
    }

    /// <summary>
    /// The position is a world position, as the copy has no parent yet; tests that reparent it set
    /// a local one afterwards.
    /// </summary>
    private SceneObject Spawn(string key, Vector3 position)
    {
        var copy = _scene.Instantiate(_scene.Templates.Load(key));
        copy.Transform.Position = position;
        return copy;
    }
}
