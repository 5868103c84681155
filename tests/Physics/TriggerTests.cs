/*
 * Checks how trigger colliders report a sphere entering them and that they have no effect on its
 * motion. Each test builds a small maze through TiltMaze, puts a trigger cube on row 4 with
 * AddTrigger, and then either lets the player roll through it or places the player by hand and
 * steps the physics. An EntryLog on an object collects every entry that object hears of, so the
 * tests assert on what the log holds after a number of steps.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;

namespace TetherMaze.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Rows 0 and 9 are wall, rows 1 to 8 open floor, so a trigger on row 4 has open floor on both
    /// sides.
    /// </summary>
    private static readonly string[] Corridor = ["###", "#.#", "#.#", "#.#", "#.#", "#.#", "#.#", "#.#", "#.#", "###"];

    [Fact]
    public void ASphereSlidingThroughATriggerEntersItOnceUnslowedAndBothSidesHearOfIt()
    {
        using var maze = TiltMaze.Build(Corridor);
        var (trigger, triggerLog) = AddTrigger(maze, row: 4, column: 1);
        var body = maze.AddPlayer(row: 8, column: 1);
        // The player gets a log too, because an entry must reach the behaviours of both colliders,
        // each being told of the other.
        var playerLog = maze.Player!.AddComponent<EntryLog>();
        // A positive tilt about X makes the sphere roll toward row 0, from row 8 through the
        // trigger on row 4.
        maze.Tilt(25f, 0f);

        var speeds = new List<float>();
        maze.RunSteps(150, _ => speeds.Add(body.FrameVelocity.Z));

        var sphere = maze.Player.GetComponent<SphereCollider>()!;
        Assert.Equal([sphere], triggerLog.Entries);
        Assert.Equal([trigger], playerLog.Entries);

        // Passing through costs no speed: the gain per step stays that of the open floor until the far wall.
        float gain = speeds[30] - speeds[29];
        // The first step whose speed is under half the top speed marks the hit on the far wall;
        // FindIndex gives -1 if that never happens within the 150 steps.
        int wall = speeds.FindIndex(v => v < 0.5f * speeds.Max());
        // The last steps before the wall are left out, since the impact would break the steady
        // gain.
        for (var i = 2; i < (wall < 0 ? speeds.Count : wall - 1); i++)
        {
            Assert.InRange(speeds[i] - speeds[i - 1], 0.9f * gain, 1.1f * gain);
        }

        Assert.True(maze.SphereCenter.Z > maze.Z(1) - 0.5f - TiltMaze.Radius - 0.05f, $"stopped at {maze.SphereCenter} before the far wall");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StayingInsideIsOneEntryAndComingBackAfterLeavingIsAnother(bool kinematic)
    {
        using var maze = TiltMaze.Build(Corridor);
        // Without gravity the sphere stays where it is placed, so only the position set by hand
        // decides whether it overlaps.
        maze.Physics.Gravity = Vector3.Zero;
        var (_, triggerLog) = AddTrigger(maze, row: 4, column: 1);
        var body = maze.AddPlayer(row: 7, column: 1);
        body.IsKinematic = kinematic;
        var inside = new Vector3(maze.X(1), 0.1f, maze.Z(4));
        var outside = new Vector3(maze.X(1), 0.1f, maze.Z(7));

        maze.Player!.Transform.Position = inside;
        maze.RunSteps(20);
        // Twenty steps of unbroken overlap must count once, not once per step.
        Assert.Single(triggerLog.Entries);

        maze.Player.Transform.Position = outside;
        // These steps outside end the overlap; leaving adds nothing to the log, and without them
        // the next placement would be the same stay.
        maze.RunSteps(3);
        Assert.Single(triggerLog.Entries);

        maze.Player.Transform.Position = inside;
        maze.RunSteps(3);
        Assert.Equal(2, triggerLog.Entries.Count);
    }

    [Fact]
    public void ATriggerNeverPushesABodyThatOverlapsIt()
    {
        using var maze = TiltMaze.Build(Corridor);
        maze.Physics.Gravity = Vector3.Zero;
        AddTrigger(maze, row: 4, column: 1);
        var body = maze.AddPlayer(row: 7, column: 1);

        // Half inside the trigger's side face: a solid box would push the sphere out along z at once.
        var start = new Vector3(maze.X(1), 0.3f, maze.Z(4) - 0.5f - 0.05f);
        maze.Player!.Transform.Position = start;
        maze.RunSteps(50);

        // Exact equality is meant: with no gravity, even the smallest push would show in the
        // position or the velocity.
        Assert.Equal(start, maze.Player.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void BoundingBoxesThatTouchWithoutTheShapesTouchingAreNoEntry()
    {
        using var maze = TiltMaze.Build(Corridor);
        maze.Physics.Gravity = Vector3.Zero;
        var (_, triggerLog) = AddTrigger(maze, row: 4, column: 1);
        maze.AddPlayer(row: 7, column: 1);

        // Sphere centre diagonally off the trigger's corner edge: the boxes around both overlap, the shapes do
        // not (the centre is 0.8 r * sqrt 2 = 1.13 r from the edge).
        float off = 0.8f * TiltMaze.Radius;
        var corner = new Vector3(maze.X(1) + 0.5f, 0f, maze.Z(4) - 0.5f);
        maze.Player!.Transform.Position = corner + new Vector3(off, 0.2f, -off);
        maze.RunSteps(10);
        Assert.Empty(triggerLog.Entries);

        // Halving the offset brings the centre to 0.4 r * sqrt 2 = 0.57 r from the edge, so now
        // the shapes overlap.
        maze.Player.Transform.Position = corner + new Vector3(0.5f * off, 0.2f, -0.5f * off);
        maze.RunSteps(2);
        Assert.Single(triggerLog.Entries);
    }

    /// <summary>A trigger cube standing on a floor tile, with a behaviour that logs what enters it.</summary>
    private static (BoxCollider Trigger, EntryLog Log) AddTrigger(TiltMaze maze, int row, int column)
    {
        var tile = maze.Scene.CreateObject("Coin");
        var collider = tile.AddComponent(new BoxCollider { IsTrigger = true });
        var log = tile.AddComponent<EntryLog>();
        tile.Transform.SetParent(maze.Level.Transform);
        // Set after the parent, so the position is in the level's frame and the trigger tilts
        // along with the floor.
        tile.Transform.LocalPosition = new Vector3(maze.X(column), 0.5f, maze.Z(row));
        return (collider, log);
    }

    /// <summary>
    /// A list rather than a flag, so that a repeated entry shows up as a second element.
    /// </summary>
    private sealed class EntryLog : Behaviour
    {
        public List<Collider> Entries { get; } = [];

        protected internal override void OnTriggerEnter(Collider other) => Entries.Add(other);
    }
}
