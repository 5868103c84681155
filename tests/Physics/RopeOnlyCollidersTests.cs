/*
 * Checks that static boxes reach bodies and ropes as two separate lists: PhysicsWorld.StaticBoxes
 * for bodies, and the boxes read through IRopeCollisionWorld for ropes. The first test sets one
 * blocking flag on each of two boxes and drops a ball on them; the second builds two boards in
 * turn and checks how RopeBoundary measures and encloses them. Both run frames after changing the
 * scene and before reading either list.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Tests.Physics;

/// <summary>Colliders that only bodies meet or only ropes meet, and the rope boundary that fits itself to the board.</summary>
public class RopeOnlyCollidersTests
{
    /// <summary>
    /// The lid's top is at y = 0 and the fence's at y = -2. With a radius of 0.25 the ball would
    /// rest with its centre at 0.25 on the lid but near -1.75 on the fence, so the range checked
    /// below fits the fence only.
    /// </summary>
    [Fact]
    public void ABodyFallsThroughARopeOnlyBoxAndRestsOnABodyOnlyOneWhichTheRopeDoesNotSee()
    {
        using var scene = new Scene { RethrowErrors = true };
        var environment = scene.CreateObject("Environment");
        var physics = PhysicsWorld.AddTo(scene, environment);
        var ropeOnly = Box(scene, environment, "Lid", new Vector3(0f, -0.05f, 0f), new Vector3(2f, 0.1f, 2f));
        ropeOnly.BlocksBodies = false;
        var bodyOnly = Box(scene, environment, "Fence", new Vector3(0f, -2.05f, 0f), new Vector3(2f, 0.1f, 2f));
        bodyOnly.BlocksRope = false;
        var ball = scene.CreateObject("Ball");
        ball.Transform.SetParent(environment.Transform, keepWorldPose: false);
        ball.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        ball.AddComponent(new RigidBody { Mass = 1f });
        ball.AddComponent(new SphereCollider { Radius = 0.25f });

        // Two seconds in all, for the ball to drop more than two units and settle.
        for (var frame = 0; frame < 120; frame++)
        {
            scene.RunFrame(1f / 60f);
        }

        // The ball went through the lid and came to rest on the fence below it.
        Assert.InRange(ball.GetComponent<RigidBody>()!.FramePosition.Y, -2.05f, -1.7f);

        // The rope's view holds the lid only; the bodies' view (and the seam faces) the fence only.
        IRopeCollisionWorld rope = physics;
        Assert.Equal(1, rope.StaticBoxCount);
        // The count just checked makes index 0 valid; the height then tells which box it is, -0.05
        // for the lid against -2.05 for the fence.
        rope.GetStaticBox(0, out var center, out _, out _);
        Assert.Equal(-0.05f, center.Y, 0.001f);
        Assert.Equal(-2.05f, Assert.Single(physics.StaticBoxes).Center.Y, 0.001f);
    }

    [Fact]
    public void TheRopeBoundaryStandsAroundTheBoardAndRefitsWhenALargerOneIsBuilt()
    {
        using var scene = new Scene { RethrowErrors = true };
        var environment = scene.CreateObject("Environment");
        var physics = PhysicsWorld.AddTo(scene, environment);
        var boundaryObject = scene.CreateObject("RopeBoundary");
        boundaryObject.Transform.SetParent(environment.Transform, keepWorldPose: false);
        // Added while there is no board yet, so the first fit has to come from the frames run
        // after the tiles are made.
        var boundary = boundaryObject.AddComponent(new RopeBoundary { Thickness = 0.5f, Rise = 1f });

        var small = Board(scene, environment, columns: 4, rows: 6);
        Settle(scene);
        // Four by six unit tiles reach 2 and 3 units either side of the origin. The fit covers the
        // tiles alone, without the boundary's own walls.
        Assert.Equal((new Vector3(-2f, -0.2f, -3f), new Vector3(2f, 0f, 3f)), Rounded(boundary.Fitted));
        // Thickness moves each side out by 0.5 (2 to 2.5, 3 to 3.5) and Rise lifts the top from 0
        // to 1, while the bottom stays level with the tiles' undersides. The count is 24 tiles and
        // four walls.
        AssertRopeBoxes(physics, expectedBoxes: (4 * 6) + 4, outerMin: new Vector3(-2.5f, -0.2f, -3.5f), outerMax: new Vector3(2.5f, 1f, 3.5f));

        scene.Destroy(small);
        Board(scene, environment, columns: 10, rows: 40);
        Settle(scene);
        Assert.Equal((new Vector3(-5f, -0.2f, -20f), new Vector3(5f, 0f, 20f)), Rounded(boundary.Fitted));
        // The exact count of 404 also shows that no tile of the destroyed board and no wall of the
        // earlier fit is left over.
        AssertRopeBoxes(physics, expectedBoxes: (10 * 40) + 4, outerMin: new Vector3(-5.5f, -0.2f, -20.5f), outerMax: new Vector3(5.5f, 1f, 20.5f));

        // Bodies do not meet the boundary: it is not among their solid boxes.
        Assert.Equal(10 * 40, physics.StaticBoxes.Count);
    }

    private static void AssertRopeBoxes(PhysicsWorld physics, int expectedBoxes, Vector3 outerMin, Vector3 outerMax)
    {
        IRopeCollisionWorld rope = physics;
        Assert.Equal(expectedBoxes, rope.StaticBoxCount);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < rope.StaticBoxCount; i++)
        {
            // The third result is dropped, so centre plus and minus half size gives true bounds
            // only for boxes in line with the frame's axes, as these all are.
            rope.GetStaticBox(i, out var center, out var half, out _);
            min = Vector3.Min(min, center - half);
            max = Vector3.Max(max, center + half);
        }

        Assert.Equal(outerMin, Round(min));
        Assert.Equal(outerMax, Round(max));
    }

    /// <summary>Floor tiles 0.2 thick with their tops at y = 0, centred on the frame's origin.</summary>
    private static SceneObject Board(Scene scene, SceneObject environment, int columns, int rows)
    {
        var board = scene.CreateObject("Board");
        board.Transform.SetParent(environment.Transform, keepWorldPose: false);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                // Half a tile is added because positions are centres: with 4 columns, column 0 is
                // centred at -1.5 and covers -2 to -1.
                var position = new Vector3(c - (columns * 0.5f) + 0.5f, -0.1f, r - (rows * 0.5f) + 0.5f);
                Box(scene, board, "Tile", position, new Vector3(1f, 0.2f, 1f));
            }
        }

        return board;
    }

    private static BoxCollider Box(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var box = scene.CreateObject(name);
        box.Transform.SetParent(parent.Transform, keepWorldPose: false);
        box.Transform.LocalPosition = position;
        return box.AddComponent(new BoxCollider { Size = size });
    }

    /// <summary>A few steps: the board is read, the boundary refits, the refitted walls are read.</summary>
    private static void Settle(Scene scene)
    {
        for (var i = 0; i < 4; i++)
        {
            scene.RunFrame(scene.FixedDeltaTime);
        }
    }

    /// <summary>
    /// Bounds that were never fitted stay null, so the comparison fails as a plain mismatch instead
    /// of throwing.
    /// </summary>
    private static (Vector3, Vector3)? Rounded((Vector3 Min, Vector3 Max)? bounds) =>
        bounds is { } b ? (Round(b.Min), Round(b.Max)) : null;

    /// <summary>
    /// Three decimals absorb float error, which lets the bounds be compared for exact equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
