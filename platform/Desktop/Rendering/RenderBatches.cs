using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The visible renderers of a scene grouped into instanced draws: one batch per mesh and material values (main
/// colour and emission), each holding the world matrices of its instances. Lists are reused from frame to frame;
/// a batch that went empty is dropped so that colours that change over time do not pile up.
/// </summary>
internal sealed class RenderBatches
{
    private readonly Dictionary<Key, Batch> _batches = [];
    private readonly List<Key> _empty = [];

    /// <summary>The dictionary's own collection, whose enumerator is a struct: walking it every frame allocates nothing.</summary>
    public Dictionary<Key, Batch>.ValueCollection Batches => _batches.Values;

    /// <param name="poses">Where objects are drawn between game frames; without it, every object at its world matrix.</param>
    /// <param name="between">How far the drawing stands from the frame before last to the last one, in [0, 1].</param>
    public void Collect(Scene scene, GameFramePoses? poses = null, float between = 1f)
    {
        Clear();

        // Indexed: a foreach over the interface would allocate an enumerator every frame.
        var components = scene.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer { IsVisible: true } renderer)
            {
                Add(renderer, poses?.WorldMatrix(renderer.Transform, between) ?? renderer.Transform.WorldMatrix);
            }
        }

        DropEmpty();
    }

    /// <summary>
    /// Only the visible renderers at and below <paramref name="root"/>, each at its world matrix times
    /// <paramref name="toFrame"/>; gives how many there are.
    /// </summary>
    public int CollectUnder(Transform root, Matrix4x4 toFrame)
    {
        Clear();
        int count = AddUnder(root, toFrame);
        DropEmpty();
        return count;
    }

    /// <summary>How many visible renderers there are at and below <paramref name="root"/>, without allocating.</summary>
    public static int CountVisibleUnder(Transform root)
    {
        int count = CountOn(root.SceneObject);
        for (var i = 0; i < root.ChildCount; i++)
        {
            count += CountVisibleUnder(root.GetChild(i));
        }

        return count;
    }

    private static int CountOn(SceneObject sceneObject)
    {
        int count = 0;
        var components = sceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            count += components[i] is MeshRenderer { IsVisible: true } ? 1 : 0;
        }

        return count;
    }

    private int AddUnder(Transform root, Matrix4x4 toFrame)
    {
        int count = 0;
        var components = root.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer { IsVisible: true } renderer)
            {
                Add(renderer, renderer.Transform.WorldMatrix * toFrame);
                count++;
            }
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            count += AddUnder(root.GetChild(i), toFrame);
        }

        return count;
    }

    private void Clear()
    {
        foreach (var batch in _batches.Values)
        {
            batch.Transforms.Clear();
        }
    }

    private void Add(MeshRenderer renderer, Matrix4x4 world)
    {
        var key = new Key(renderer.Mesh, renderer.Material.Color, renderer.Material.EmissionColor);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(key);
            _batches.Add(key, batch);
        }

        batch.Transforms.Add(world);
    }

    /// <summary>A batch that went empty is dropped, so that colours that change over time do not pile up.</summary>
    private void DropEmpty()
    {
        _empty.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (batch.Transforms.Count == 0)
            {
                _empty.Add(key);
            }
        }

        foreach (var key in _empty)
        {
            _batches.Remove(key);
        }
    }

    /// <summary>The mesh is compared by reference: templates share their meshes.</summary>
    internal readonly record struct Key(Mesh Mesh, ColorF Color, ColorF Emission);

    internal sealed class Batch(Key key)
    {
        public Key Key { get; } = key;

        /// <summary>Local-to-world matrices in the engine's row-vector layout.</summary>
        public List<Matrix4x4> Transforms { get; } = [];
    }
}
