using System.Numerics;

namespace TetherMaze.Tests.Physics;

/// <summary>A maze built anew in a scene that has already played one, as the next level is, against the same maze in a new scene.</summary>
public sealed class PhysicsStartOverTests
{
    private const int Row = 15;
    private const int Column = 0;

    [Fact]
    public void AfterStartingOverTheCharacterSlidesOnTheNewBlocksExactlyAsInANewScene()
    {
        var fresh = Slide(playedBefore: false, startOver: false);

        Assert.Equal(fresh, Slide(playedBefore: true, startOver: true));

        // The comparison is a fine one: without starting over, the library pairs the old body with the new blocks
        // the other way round, and the run comes out otherwise in its last bits.
        Assert.NotEqual(fresh, Slide(playedBefore: true, startOver: false));
    }

    [Fact]
    public void AMovingBodyKeepsItsPlaceAndSpeedThroughAStartOver()
    {
        using var kept = OpenFloor();
        using var restarted = OpenFloor();
        foreach (var maze in new[] { kept, restarted })
        {
            maze.AddPlayer(Row, Column);
            maze.Tilt(20f, -20f);
            maze.RunSteps(30);
        }

        restarted.Physics.StartOver();
        kept.RunSteps(1);
        restarted.RunSteps(1);

        // Only the step's own contact with the floor is new to the library (it has no impulses from before to
        // start from), so the two part by a little; a body put back or stopped would be far off.
        Assert.True(restarted.Body.FrameVelocity.Length() > 1f, $"moving at {restarted.Body.FrameVelocity}");
        Assert.InRange(Vector3.Distance(kept.Body.FramePosition, restarted.Body.FramePosition), 0f, 0.01f);
        Assert.InRange(Vector3.Distance(kept.Body.FrameVelocity, restarted.Body.FrameVelocity), 0f, 0.1f);
        Assert.Equal(kept.Physics.StaticBoxes.Count, restarted.Physics.StaticBoxes.Count);
    }

    /// <summary>The character's places, bit for bit, over two seconds of a diagonal slide across the tiles' seams.</summary>
    private static List<Vector3> Slide(bool playedBefore, bool startOver)
    {
        using var maze = OpenFloor();
        var body = maze.AddPlayer(Row, Column);
        if (playedBefore)
        {
            maze.Tilt(25f, -10f);
            maze.RunSteps(60);

            // The level's end and the next one's start: held, levelled, the blocks made anew, put back on its cell.
            body.IsKinematic = true;
            maze.Tilt(0f, 0f);
            maze.RebuildBlocks();
            maze.Player!.Transform.Position = new Vector3(maze.X(Column), 0f, maze.Z(Row));
            maze.Player.Transform.Rotation = Quaternion.Identity;
            body.IsKinematic = false;
            if (startOver)
            {
                maze.Physics.StartOver();
            }

            maze.RunSteps(1);
        }

        maze.Tilt(20f, -20f);
        var places = new List<Vector3>();
        maze.RunSteps(100, _ => places.Add(body.FramePosition));
        return places;
    }

    private static TiltMaze OpenFloor()
    {
        var rows = new string[16];
        Array.Fill(rows, new string('.', 16));
        return TiltMaze.Build(rows);
    }
}
