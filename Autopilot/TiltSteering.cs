using System.Numerics;
using TetherMaze.SceneData;

namespace TetherMaze.Autopilot;

/// <summary>
/// Turns a planned way into stick readings, as a player's thumb would: aim at the farthest cell of the way that
/// can be reached in a straight line, at a speed that leaves room to brake before the turn there, and lean the
/// stick by how far the character's velocity is from that. Before all that it looks where the character would
/// come to rest if it braked now, and brakes hard when that is on a trap. Positions and velocities are (x, z)
/// in the maze's frame; the stick's x leans toward +x (column 9), its y toward +z (row 0).
/// </summary>
public sealed class TiltSteering
{
    /// <summary>How far ahead (in cells) the points on the line lie that bring a drifted character back to it.</summary>
    private static readonly float[] LineLeads = [0.6f, 0.3f, 0f];

    /// <summary>The floor's pull at full tilt, g sin 25 degrees, in m/s².</summary>
    private const float FullTiltPull = 4.15f;

    /// <summary>Cruising speed on a long straight, world units per second.</summary>
    public float MaxSpeed { get; set; } = 2.5f;

    /// <summary>Speed at which a right-angled turn is taken.</summary>
    public float CornerSpeed { get; set; } = 0.8f;

    /// <summary>Deceleration planned for when slowing toward a turn, m/s²; the maze at full tilt brakes harder.</summary>
    public float Braking { get; set; } = 2.5f;

    /// <summary>Deceleration counted on when checking where the character would stop, m/s².</summary>
    public float HardBraking { get; set; } = 4f;

    /// <summary>Seconds the maze takes to turn from one lean to the other: the character runs on meanwhile.</summary>
    public float TiltLag { get; set; } = 0.15f;

    /// <summary>Wanted acceleration (m/s²) per unit of speed error (m/s).</summary>
    public float SpeedGain { get; set; } = 5f;

    /// <summary>
    /// The floor's friction as a deceleration (m/s²): below about 3 degrees of tilt the character does not slide
    /// at all, so every push starts there, and every brake gets it for free.
    /// </summary>
    public float FrictionPull { get; set; } = Surfaces.Friction * 9f;

    /// <summary>The largest lean across the line of aim.</summary>
    public float CrossLimit { get; set; } = 0.5f;

    /// <summary>How many cells ahead along the way the aim may look.</summary>
    public int LookAhead { get; set; } = 6;

    /// <summary>The point aimed at in the last call, for observers.</summary>
    public Vector2 Aim { get; private set; }

    /// <summary>Whether the last call braked because the character would otherwise have run onto a trap.</summary>
    public bool Braked { get; private set; }

    public Vector2 Steer(LevelGrid grid, Clearance clearance, IReadOnlyList<(int Row, int Column)> path, Vector2 position, Vector2 velocity)
    {
        Braked = false;
        if (path.Count == 0)
        {
            return Brake(velocity);
        }

        var goal = path[^1];
        if (WouldRunOntoTrap(clearance, position, velocity, goal))
        {
            Braked = true;
            return Brake(velocity);
        }

        // The farthest cell in plain sight. When not even the next one is (the character has drifted toward a wall's
        // corner or a trap), a point on the line between the middles of this cell and the next, the nearer the
        // more it takes; failing all, the middle of this cell.
        Vector2 aim = grid.Centre(path[0]);
        float exitSpeed = 0f;
        bool found = false;
        for (var i = Math.Min(path.Count - 1, LookAhead); i > 0 && !found; i--)
        {
            var cell = grid.Centre(path[i]);
            if (clearance.IsClear(position, cell, goal))
            {
                aim = cell;
                exitSpeed = i == path.Count - 1 ? MaxSpeed : TurnSpeed(grid, path, i, Vector2.Normalize(cell - position));
                found = true;
            }
        }

        for (var k = 0; k < LineLeads.Length && !found && path.Count > 1; k++)
        {
            var point = OnLine(grid, path, position, LineLeads[k]);
            if (clearance.IsClear(position, point, goal))
            {
                aim = point;
                exitSpeed = CornerSpeed;
                found = true;
            }
        }

        Aim = aim;
        var toAim = aim - position;
        float distance = toAim.Length();
        if (distance < 1e-4f)
        {
            return Brake(velocity);
        }

        var direction = toAim / distance;
        float along = Vector2.Dot(velocity, direction);
        float room = MathF.Max(0f, distance - (MathF.Max(0f, along) * TiltLag));
        float speed = MathF.Min(MaxSpeed, MathF.Sqrt((exitSpeed * exitSpeed) + (2f * Braking * room)));

        // Along the aim the stick holds the wanted speed; across it, it only damps the drift, gently: a strong
        // lean across a corridor pushes the character into its wall and drags the chain's whole length downhill.
        float wanted = (speed - along) * SpeedGain;
        float friction = along > 0.05f ? FrictionPull : along < -0.05f ? -FrictionPull : Math.Clamp(wanted, -FrictionPull, FrictionPull);
        float lean = (wanted + friction) / FullTiltPull;
        var across = new Vector2(-direction.Y, direction.X);
        float side = Math.Clamp(-Vector2.Dot(velocity, across) * SpeedGain / FullTiltPull, -CrossLimit, CrossLimit);
        return ClampStick((direction * lean) + (across * side));
    }

    /// <summary>Whether braking now, after the maze has turned, still leaves the character rolling onto a trap.</summary>
    private bool WouldRunOntoTrap(Clearance clearance, Vector2 position, Vector2 velocity, (int Row, int Column) goal)
    {
        float speed = velocity.Length();
        if (speed < 0.3f)
        {
            return false;
        }

        float stop = (speed * TiltLag) + (speed * speed / (2f * HardBraking));
        return !clearance.IsClearOfTraps(position, position + (velocity / speed * stop), goal);
    }

    /// <summary>A point <paramref name="lead"/> cells ahead of the character on the line from this cell's middle to the next one's.</summary>
    private static Vector2 OnLine(LevelGrid grid, IReadOnlyList<(int Row, int Column)> path, Vector2 position, float lead)
    {
        var from = grid.Centre(path[0]);
        if (path.Count < 2)
        {
            return from;
        }

        var line = grid.Centre(path[1]) - from;
        if (line.LengthSquared() < 1e-6f)
        {
            return from;
        }

        float t = Math.Clamp(Vector2.Dot(position - from, line) / line.LengthSquared(), 0f, 1f);
        return from + (line * MathF.Min(1f, t + lead));
    }

    private float TurnSpeed(LevelGrid grid, IReadOnlyList<(int Row, int Column)> path, int aimIndex, Vector2 direction)
    {
        var next = grid.Centre(path[aimIndex + 1]) - grid.Centre(path[aimIndex]);
        float cos = Vector2.Dot(Vector2.Normalize(next), direction);
        // Straight on keeps the cruising speed; a right angle or sharper slows to the corner speed.
        return CornerSpeed + ((MaxSpeed - CornerSpeed) * MathF.Max(0f, cos) * MathF.Max(0f, cos));
    }

    private static Vector2 Brake(Vector2 velocity)
    {
        float speed = velocity.Length();
        return speed < 1e-3f ? Vector2.Zero : ClampStick(-velocity / speed * MathF.Min(1f, speed * 2f));
    }

    /// <summary>Into the stick's square, shortened rather than cut so that it keeps its direction.</summary>
    private static Vector2 ClampStick(Vector2 stick)
    {
        float largest = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        return largest > 1f ? stick / largest : stick;
    }
}
