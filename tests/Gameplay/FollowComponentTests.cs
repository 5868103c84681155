/*
 * Checks on a bare scene that a follower copies its target's position plus an offset each frame,
 * and stays put when the target is destroyed or was never set.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts.Components;

namespace TetherMaze.Tests.Gameplay;

public sealed class FollowComponentTests
{
    [Fact]
    public void FollowsAtTheOffsetUntilTheTargetIsDestroyed()
    {
        using var scene = new Scene();
        var target = scene.CreateObject("Player");
        var follower = scene.CreateObject("Shadow");
        follower.AddComponent(new FollowComponent { target = target, deltaPosition = new Vector3(0, 2, -1) });

        target.Transform.Position = new Vector3(3, 0, 4);
        scene.RunFrame(1f / 60f);
        // Target (3, 0, 4) plus offset (0, 2, -1) gives (3, 2, 3).
        Assert.Equal(new Vector3(3, 2, 3), follower.Transform.Position);

        scene.Destroy(target);
        scene.RunFrame(1f / 60f);
        // Moving the destroyed target exposes a follower that still reads it: that one would land
        // at (9, 11, 8).
        target.Transform.Position = new Vector3(9, 9, 9);
        scene.RunFrame(1f / 60f);
        Assert.Equal(new Vector3(3, 2, 3), follower.Transform.Position);
    }

    [Fact]
    public void WithoutATargetTheObjectStays()
    {
        using var scene = new Scene();
        var follower = scene.CreateObject("Shadow");
        follower.Transform.Position = new Vector3(1, 1, 1);
        follower.AddComponent(new FollowComponent());
        scene.RunFrame(1f / 60f);
        Assert.Equal(new Vector3(1, 1, 1), follower.Transform.Position);
    }
}
