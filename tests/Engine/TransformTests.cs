/*
 * Checks the parent and child rules of scene transforms: poses, lookup, cycles and the active
 * flag. Each test builds its own scene, creates named objects as roots, links them with SetParent
 * and reads the result back through world and local properties. The scene is disposed when the
 * test ends, so nothing is shared between tests.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Tests.Engine;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance bounds the whole vector and not each
    /// component on its own.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ReparentingKeepsTheWorldPose()
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Rotation.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateObject("Child");
        child.Transform.Position = new Vector3(5, 0, 0);
        child.Transform.Rotation = Rotation.FromEuler(10, 0, 0);

        // The child was posed as a root, so its local values were its world values. SetParent has
        // to rewrite them against the moved, turned and scaled parent for the world pose to stay.
        child.Transform.SetParent(parent.Transform);

        AssertNear(new Vector3(5, 0, 0), child.Transform.Position);
        Assert.True(Rotation.Angle(Vector3.Transform(Vector3.UnitZ, Rotation.FromEuler(10, 0, 0)), child.Transform.Forward) < 0.01f);
        AssertNear(Vector3.One, child.Transform.LossyScale);
        // World scale 1 under a parent of scale 2 needs a local scale of 1 / 2 = 0.5 on each axis.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), child.Transform.LocalScale);
        Assert.DoesNotContain(child, scene.Roots);
    }

    [Fact]
    public void ChildrenAreFoundByIndexNameAndSlashPath()
    {
        using var scene = new Scene();
        var screen = scene.CreateObject("Screen");
        var money = scene.CreateObject("Money");
        money.Transform.SetParent(screen.Transform);
        var text = scene.CreateObject("Text");
        text.Transform.SetParent(money.Transform);

        Assert.Same(money.Transform, screen.Transform.GetChild(0));
        Assert.Same(money.Transform, screen.Transform.Find("Money"));
        Assert.Same(text.Transform, screen.Transform.FindPath("Money/Text"));
        Assert.Null(screen.Transform.FindPath("Money/Missing"));
        Assert.Null(screen.Transform.Find("Text")); // only direct children
        Assert.Same(text, scene.Find("Screen/Money/Text"));
    }

    [Fact]
    public void WorldPositionSetUnderARotatedParentLandsThere()
    {
        using var scene = new Scene();
        var environment = scene.CreateObject("Environment");
        environment.Transform.LocalRotation = Rotation.FromEuler(25, 0, -10);
        var coin = scene.CreateObject("Coin");
        coin.Transform.SetParent(environment.Transform);

        coin.Transform.Position = new Vector3(-1.5f, 0.5f, -8.5f);

        AssertNear(new Vector3(-1.5f, 0.5f, -8.5f), coin.Transform.Position);
        // Sends the stored local position back through the parent, which shows that the setter
        // converted it and did not merely remember the world value.
        AssertNear(coin.Transform.Position, environment.Transform.TransformPoint(coin.Transform.LocalPosition));
    }

    [Fact]
    public void AnObjectCannotBecomeTheChildOfItsOwnDescendant()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B");
        b.Transform.SetParent(a.Transform);

        // A is already the parent of B, so accepting this link would close a loop with no root
        // above it.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void ActiveInHierarchyFollowsTheAncestors()
    {
        using var scene = new Scene();
        var screen = scene.CreateObject("Screen");
        var hint = scene.CreateObject("Hint");
        hint.Transform.SetParent(screen.Transform);

        screen.SetActive(false);

        // Deactivating the parent leaves the child's own flag alone; only the value combined with
        // the ancestors changes.
        Assert.True(hint.ActiveSelf);
        Assert.False(hint.ActiveInHierarchy);
    }
}
