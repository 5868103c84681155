using System.Numerics;
using TetherMaze.Engine.Physics;

namespace TetherMaze.Tests.Physics;

public class TiltedSlideTests
{
    // One column of open floor between walls, closed by a wall at row 0 (+z) and at the far end.
    private static readonly string[] Corridor =
    [
        "###",
        "#.#",
        "#.#",
        "#.#",
        "#.#",
        "#.#",
        "#.#",
        "#.#",
        "#.#",
        "#.#",
        "#.#",
        "#.#",
        "###",
    ];

    [Fact]
    public void TiltedAboutXTheSphereSlidesTowardRowZeroAndTheWallStopsIt()
    {
        using var maze = TiltMaze.Build(Corridor);
        var body = maze.AddPlayer(row: 11, column: 1);
        maze.Tilt(25f, 0f);

        float startZ = maze.SphereCenter.Z;
        maze.RunSteps(200);

        // The wall of row 0 has its inner face at z = Z(0) - 0.5; the sphere rests against it.
        float wallFace = maze.Z(0) - 0.5f;
        Assert.True(maze.SphereCenter.Z > startZ + 8f, $"slid from {startZ} to {maze.SphereCenter.Z}");
        Assert.InRange(maze.SphereCenter.Z, wallFace - TiltMaze.Radius - 0.02f, wallFace - TiltMaze.Radius + 0.02f);
        Assert.InRange(maze.SphereCenter.X, maze.X(1) - 0.01f, maze.X(1) + 0.01f);
        Assert.True(body.FrameVelocity.Length() < 0.05f, $"still moving at {body.FrameVelocity}");
    }

    [Theory]
    [InlineData(25f, 0f, false)] // toward +z, across the seams between rows
    [InlineData(0f, -25f, false)] // toward +x, across the seams between columns
    [InlineData(20f, -20f, false)] // diagonally, across both, corner points included
    [InlineData(25f, 0f, true)] // while the game turns the character every frame, as its facing does
    public void OnATiledFloorTheSpeedKeepsRisingAcrossTheSeams(float tiltX, float tiltZ, bool turning)
    {
        var rows = new string[16];
        Array.Fill(rows, new string('.', 16));
        using var maze = TiltMaze.Build(rows);
        var body = maze.AddPlayer(row: 15, column: 0);
        maze.Tilt(tiltX, tiltZ);

        // Six tiles or more of gliding, stopping before the edge of the floor.
        var speeds = new List<float>();
        var lows = new List<float>();
        maze.RunSteps(120, i =>
        {
            if (turning)
            {
                maze.Player!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f * i);
            }

            speeds.Add(body.FrameVelocity.Length());
            lows.Add(maze.SphereCenter.Y);
        });

        // Slow slides feel the library's friction along fixed tangent axes (more of it on a diagonal); the measure
        // starts once the sphere is past that, still well before the first seam.
        int first = speeds.FindIndex(v => v > 1.1f);
        Assert.InRange(first, 1, 40);
        float meanGain = (speeds[^1] - speeds[first]) / (speeds.Count - 1 - first);
        Assert.True(meanGain > 0.03f, $"mean gain per step {meanGain}");
        for (var i = first + 1; i < speeds.Count; i++)
        {
            float gain = speeds[i] - speeds[i - 1];
            Assert.True(gain > 0.8f * meanGain && gain < 1.2f * meanGain, $"step {i}: speed {speeds[i - 1]} -> {speeds[i]} (mean gain {meanGain})");
        }

        // No hop over a seam either.
        Assert.InRange(lows.Skip(first).Max() - lows.Skip(first).Min(), 0f, 0.01f);
        Assert.True(Vector3.Distance(body.FramePosition, new Vector3(maze.X(0), 0f, maze.Z(15))) > 6f);
    }
}
