/*
 * Runs the sphere through a walled maze under fast-changing tilts, to check that contacts hold and
 * that the simulation repeats itself. Both tests set the tilt before each frame, so the physics
 * steps in that frame already work with it. Depth, height and path length are gathered in the
 * environment's coordinates, where floor and walls stay put however the maze leans.
 */
using System.Numerics;
using TetherMaze.Engine.Physics;

namespace TetherMaze.Tests.Physics;

public class TiltFlipTests
{
    // A 10 x 20 maze in the game's proportions: walls around, corridors inside, one gap in the outline.
    private static readonly string[] Maze =
    [
        "##########",
        "#........#",
        "#.####.#.#",
        "#.#....#.#",
        "#.#.####.#",
        "#...#....#",
        "###.#.##.#",
        "#...#..#.#",
        "#.###.##.#",
        "#........#",
        "#.##.###.#",
        "#..#...#.#",
        "##.#.#.#.#",
        "#..#.#...#",
        "#.##.####.",
        "#....#...#",
        "#.####.#.#",
        "#......#.#",
        "#.######.#",
        "##########",
    ];

    [Fact]
    public void FlippingTheTiltEveryFifthOfASecondNeverSinksTheSphereIntoFloorOrWall()
    {
        using var maze = TiltMaze.Build(Maze);
        var body = maze.AddPlayer(row: 17, column: 1);
        float deepest = 0f, highest = 0f, travelled = 0f;
        var last = body.FramePosition;
        const int frames = 30 * 60;
        for (var frame = 0; frame < frames; frame++)
        {
            // x flips every 0.2 s, z every 0.4 s: all four corners of the tilt, snapped, not eased.
            int flip = frame / 12;
            // In units of 12 frames the pairs run (25, 25), (-25, 25), (25, -25), (-25, -25), then
            // repeat after 48 frames.
            maze.Tilt(flip % 2 == 0 ? 25f : -25f, flip / 2 % 2 == 0 ? 25f : -25f);
            maze.Scene.RunFrame(1f / 60f);

            var center = maze.SphereCenter;
            Assert.True(float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z), $"frame {frame}: {center}");
            // One component that is not finite is enough to make the sum not finite.
            Assert.True(float.IsFinite(body.Velocity.X + body.Velocity.Y + body.Velocity.Z), $"frame {frame}: {body.Velocity}");
            deepest = MathF.Max(deepest, maze.Penetration());
            highest = MathF.Max(highest, center.Y);
            // Summed frame by frame, so sliding back and forth counts even if the sphere ends near
            // its start.
            travelled += Vector3.Distance(last, body.FramePosition);
            last = body.FramePosition;
        }

        Assert.InRange(deepest, 0f, 0.02f);
        // Resting height is one radius; the 0.05 above it is the most the sphere may hop.
        Assert.InRange(highest, 0f, TiltMaze.Radius + 0.05f);
        // A sphere stuck in place would pass the depth and height limits too, so it must also have
        // moved.
        Assert.True(travelled > 5f, $"travelled {travelled}");
        var world = maze.Player!.Transform.Position;
        Assert.Equal(maze.Physics.FrameToWorldPoint(body.FramePosition), world);
    }

    [Fact]
    public void TwoRunsOfTheSameFramesEndInTheSameStateToTheBit()
    {
        // Each run builds and disposes its own maze, and the tilt depends on the frame number
        // alone, so the two share no state that could explain a difference.
        static (Vector3 Position, Vector3 Velocity) Run()
        {
            using var maze = TiltMaze.Build(Maze);
            var body = maze.AddPlayer(row: 17, column: 1);
            for (var frame = 0; frame < 600; frame++)
            {
                maze.Tilt(25f * MathF.Sin(frame * 0.05f), 25f * MathF.Cos(frame * 0.031f));
                maze.Scene.RunFrame(1f / 60f);
            }

            return (body.FramePosition, body.FrameVelocity);
        }

        var first = Run();
        var second = Run();
        // Compared without a tolerance.
        Assert.Equal(first, second);
    }
}
