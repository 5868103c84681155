/*
 * Checks when destroying an object or a component becomes visible. Scene.Destroy marks its target
 * at once and hides it from searches, while the hierarchy and the component list are checked only
 * after a frame has run. One test destroys from inside a frame callback, the others from outside.
 */
using TetherMaze.Engine.Core;

namespace TetherMaze.Tests.Engine;

public sealed class DestructionTests
{
    private sealed class DestroyOnFrame(SceneObject target) : Behaviour
    {
        /// <summary>
        /// Starts at -1, a count no parent can have, so a callback that never ran cannot pass for a
        /// result.
        /// </summary>
        public int ChildCountAfterDestroy { get; private set; } = -1;

        protected internal override void OnFrame()
        {
            if (!target.IsDestroyed)
            {
                Scene!.Destroy(target);
                // Read right after the destroy call, in the same callback, to catch a child being
                // detached too early.
                ChildCountAfterDestroy = target.Transform.Parent!.ChildCount;
            }
        }
    }

    [Fact]
    public void DestructionTakesEffectAtTheEndOfTheFrameAndTakesTheChildren()
    {
        using var scene = new Scene();
        var container = scene.CreateObject("Container");
        var block = scene.CreateObject("Block");
        block.Transform.SetParent(container.Transform);
        var child = scene.CreateObject("Spike");
        child.Transform.SetParent(block.Transform);
        var destroyer = scene.CreateObject("Destroyer").AddComponent(new DestroyOnFrame(block));

        scene.RunFrame(0.01f);

        // Within the frame the hierarchy was unchanged; afterwards both are gone and say so.
        Assert.Equal(1, destroyer.ChildCountAfterDestroy);
        Assert.Equal(0, container.Transform.ChildCount);
        Assert.True(block.IsDestroyed);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void DestroyedObjectsAreNoLongerFound()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("A");
        var renderer = a.AddComponent(new Probe());
        scene.Destroy(a);

        // No frame has run since the destroy call, so the mark and the failed searches must take
        // effect immediately.
        Assert.True(renderer.IsDestroyed);
        Assert.Null(scene.FindObjectOfType<Probe>());
        Assert.Null(scene.Find("A"));
    }

    [Fact]
    public void ADestroyedComponentLeavesItsObjectInPlace()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("A");
        var first = a.AddComponent(new Probe());
        var second = a.AddComponent(new Probe());
        scene.Destroy(first);
        scene.RunFrame(0.01f);

        Assert.False(a.IsDestroyed);
        // The lookup has to skip the destroyed first probe and return the one added after it.
        Assert.Same(second, a.GetComponent<Probe>());
        Assert.Single(a.Components);
    }

    private sealed class Probe : Component;
}
