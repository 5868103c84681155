/*
 * Builds LEVEL6 through MazeBuilder in a running game and inspects the chain that results: the
 * blueprint's path, the attachments that hold it and its renderer settings. Build returns before
 * the chain is complete, so every test goes through BuildAndWait, which runs the game until
 * "RopeSolver/Rope" exists and returns that object. The tests then read its components, whose
 * order they rely on.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rope;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Components;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.Maze;

/// <summary>The chain as the builder makes it for a real level, in the real main scene.</summary>
public sealed class RopeConstructionTests : IDisposable
{
    private readonly GameFixture _game = new(storedLevel: 5); // LEVEL6: anchor (19, 6), start (18, 6), chain 10

    public void Dispose() => _game.Dispose();

    private SceneObject BuildAndWait(Action? onReady = null)
    {
        _game.Frame();
        var container = _game.Main.MazeContainer.Transform;
        // The level manager serves as the host for the chain's delayed work, which is why the game
        // must keep running frames after this call.
        new MazeBuilder(GameLevels.LEVEL6).Build(container, _game.Main.LevelManager, onReady ?? (() => { }));
        _game.RunUntil(() => container.Find("RopeSolver")?.Find("Rope") is not null, 1, "the chain's second stage");
        return container.Find("RopeSolver")!.Find("Rope")!.SceneObject;
    }

    [Fact]
    public void ThePathCoilsFortyPointsAroundTheAnchorBetweenStartAndEnd()
    {
        var rope = BuildAndWait();
        var path = rope.GetComponent<RopeActor>()!.Blueprint!.Path.ControlPoints;

        // One start point, 40 coil points and one end point. Every fifth coil point is "fixed",
        // hence 8 of those and 32 plain ones.
        Assert.Equal(42, path.Count);
        Assert.Equal("start", path[0].Name);
        Assert.Equal("end", path[41].Name);
        Assert.Equal(8, path.Count(p => p.Name == "fixed"));
        Assert.Equal(32, path.Count(p => p.Name == "controlPoint"));

        // Anchor (19, 6) lies at (1.5, 0.5, -9.5), the start cell (18, 6) at (1.5, 0.5, -8.5): heights from 0.5.
        var anchor = new Vector3(1.5f, 0.5f, -9.5f);
        Assert.Equal(anchor, path[0].Position);
        Assert.Equal(new Vector3(1.5f, 0.5f, -8.5f), path[41].Position);
        // Coil point 0 sits at angle 0 on a circle of radius 0.3 around the anchor, at the
        // starting height.
        Assert.Equal(new Vector3(anchor.X + 0.3f, 0.5f, anchor.Z), path[1].Position);
        // Coil point 5 is at 4 radians, so each point turns 0.8 further. Atan2 returns values up
        // to pi only and gives about -2.28 here; adding a full turn brings it back to 4.
        Assert.Equal(4.0f, MathF.Atan2(path[6].Position.Z - anchor.Z, path[6].Position.X - anchor.X) + MathF.Tau, 3);
        // Each point rises 0.03: point 5 is at 0.5 + 0.15 = 0.65 and point 39, the last, at 0.5 +
        // 1.17 = 1.67.
        Assert.Equal(0.65f, path[6].Position.Y, 4);
        Assert.Equal(1.67f, path[40].Position.Y, 4);
        Assert.All(path, p => Assert.Equal(0xFFFF0001u, p.CollisionFilter));
    }

    [Fact]
    public void TheEndsAreTiedToAnchorAndCharacterAndEightPinsHoldTheCoilInOrder()
    {
        var rope = BuildAndWait();
        var attachments = rope.Components.OfType<ParticleAttachment>().ToList();
        var groups = rope.GetComponent<RopeActor>()!.Blueprint!.Groups;

        // Component order is the order of attaching: start, end, then the eight pins. The indexing
        // and Skip(2) below depend on it.
        Assert.Equal(10, attachments.Count);
        Assert.Equal(AttachmentType.Dynamic, attachments[0].AttachmentType);
        Assert.NotNull(attachments[0].Target!.GetComponent<AnchorReference>());
        Assert.Equal("start", attachments[0].ParticleGroup!.Name);
        Assert.Equal(AttachmentType.Dynamic, attachments[1].AttachmentType);
        Assert.Same(_game.Main.Player, attachments[1].Target);
        Assert.Equal("end", attachments[1].ParticleGroup!.Name);

        var pinned = attachments.Skip(2).ToList();
        Assert.All(pinned, pin => Assert.Equal(AttachmentType.Static, pin.AttachmentType));
        // The pins are static and target the rope's own object, not the anchor block.
        Assert.All(pinned, pin => Assert.Same(rope, pin.Target));
        // The pins hold the groups of coil points 0, 5, ..., 35 (path indices 1, 6, ..., 36), in that order.
        int[] coilPoints = [1, 6, 11, 16, 21, 26, 31, 36];
        // All eight pin groups are named "fixed", so only their particle indices can tell which is
        // which. Groups run parallel to the path points, so coil point n is group n + 1.
        Assert.Equal(coilPoints.Select(i => groups[i].ParticleIndices.ToArray()), pinned.Select(pin => pin.ParticleGroup!.ParticleIndices.ToArray()));
        Assert.All(pinned, pin => Assert.Equal("fixed", pin.ParticleGroup!.Name));
    }

    [Fact]
    public void TheChainTakesTheLevelsLengthAndIsReadyOnceWithItsColouring()
    {
        var calls = 0;
        var colouredWhenReady = false;
        SceneObject? rope = null;
        rope = BuildAndWait(() =>
        {
            calls++;
            // The callback may run before BuildAndWait has returned, so it looks the rope up in
            // the scene instead of using the local variable.
            colouredWhenReady = _game.Main.MazeContainer.Transform.Find("RopeSolver")!.Find("Rope")!.SceneObject.GetComponent<ChainColorizer>() is not null;
        });
        // Further frames give a wrongly repeated ready call the time to show up in the count.
        _game.Frames(30);

        Assert.Equal(1, calls);
        Assert.True(colouredWhenReady);
        Assert.Equal(10f, rope.GetComponent<RopeActor>()!.RestLength, 3);
        var chain = rope.GetComponent<ChainRenderer>()!;
        Assert.True(chain.RandomLinks);
        Assert.Equal(new Vector3(20f, 20f, 20f), chain.LinkScale);
        Assert.Equal(90f, chain.SectionTwist);
        Assert.NotEmpty(chain.LinkInstances);
    }
}
