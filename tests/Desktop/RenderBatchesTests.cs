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
    private readonly Scene _scene = new();
    private readonly RenderBatches _batches = new();

    public RenderBatchesTests() => TemplateCatalog.RegisterAll(_scene.Templates);

    [Fact]
    public void RenderersSharingMeshAndColoursAreDrawnTogether()
    {
        var first = Spawn(TemplateKeys.Wall, new Vector3(1f, 0f, 2f));
        Spawn(TemplateKeys.Wall, new Vector3(3f, 0f, 2f));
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
        var pike = Spawn(TemplateKeys.TrapPike, Vector3.Zero);
        pike.GetComponent<MeshRenderer>()!.Enabled = false;
        var hidden = Spawn(TemplateKeys.Wall, Vector3.Zero);
        hidden.SetActive(false);

        _batches.Collect(_scene);

        int drawn = _batches.Batches.Sum(b => b.Transforms.Count);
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
        _scene.RunFrame(1f / 60f);
        _batches.Collect(_scene);

        Assert.Empty(_batches.Batches);
    }

    private SceneObject Spawn(string key, Vector3 position)
    {
        var copy = _scene.Instantiate(_scene.Templates.Load(key));
        copy.Transform.Position = position;
        return copy;
    }
}
