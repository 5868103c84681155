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
        foreach (var batch in _batches.Values)
        {
            batch.Transforms.Clear();
        }

        // Indexed: a foreach over the interface would allocate an enumerator every frame.
        var components = scene.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not MeshRenderer { IsVisible: true } renderer)
            {
                continue;
            }

            var key = new Key(renderer.Mesh, renderer.Material.Color, renderer.Material.EmissionColor);
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = new Batch(key);
                _batches.Add(key, batch);
            }

            batch.Transforms.Add(poses?.WorldMatrix(renderer.Transform, between) ?? renderer.Transform.WorldMatrix);
        }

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
