using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Physics;

/// <summary>
/// Keeps ropes on the board: four walls that only ropes meet, standing around the bounds of the solid static
/// boxes of the physics frame, refitted whenever those change (a new level built, of whatever size). Put it on an
/// object directly under the frame. Without it, rope lying at the board's edge slides off and hangs beneath it.
/// </summary>
public sealed class RopeBoundary : Behaviour
{
    private static readonly string[] SideNames = ["North", "South", "East", "West"];

    private readonly BoxCollider[] _sides = new BoxCollider[4];
    private int _fittedVersion = -1;

    /// <summary>Thickness of each wall.</summary>
    public float Thickness { get; set; } = 0.5f;

    /// <summary>How far the walls rise above the top of the bounds.</summary>
    public float Rise { get; set; } = 1f;

    /// <summary>The bounds last fitted, in the frame: the board's solid static boxes (the walls themselves excluded).</summary>
    public (Vector3 Min, Vector3 Max)? Fitted { get; private set; }

    protected internal override void OnCreated()
    {
        for (var i = 0; i < SideNames.Length; i++)
        {
            var side = Scene!.CreateObject(SideNames[i]);
            side.Transform.SetParent(Transform, keepWorldPose: false);
            _sides[i] = side.AddComponent(new BoxCollider { BlocksBodies = false, Size = new Vector3(Thickness) });
        }
    }

    protected internal override void OnPhysicsStep()
    {
        if (Scene?.GetSimulation<PhysicsWorld>() is not { } world || world.StaticListsVersion == _fittedVersion)
        {
            return;
        }

        _fittedVersion = world.StaticListsVersion;
        if (Bounds(world.StaticBoxes) is not { } bounds || bounds == Fitted)
        {
            return;
        }

        Fitted = bounds;
        var (min, max) = bounds;
        float height = max.Y - min.Y + Rise;
        float y = min.Y + (height * 0.5f);
        float t = Thickness;
        var across = new Vector3(max.X - min.X + (2f * t), height, t);
        var along = new Vector3(t, height, max.Z - min.Z + (2f * t));
        float midX = (min.X + max.X) * 0.5f;
        float midZ = (min.Z + max.Z) * 0.5f;
        Place(0, new Vector3(midX, y, max.Z + (t * 0.5f)), across);
        Place(1, new Vector3(midX, y, min.Z - (t * 0.5f)), across);
        Place(2, new Vector3(max.X + (t * 0.5f), y, midZ), along);
        Place(3, new Vector3(min.X - (t * 0.5f), y, midZ), along);
    }

    private void Place(int index, Vector3 framePosition, Vector3 size)
    {
        // The walls' object sits at the frame's origin, unturned, so frame and local coordinates agree.
        var side = _sides[index];
        side.Transform.LocalPosition = framePosition - Transform.LocalPosition;
        side.Size = size;
    }

    /// <summary>The axis-aligned bounds of the boxes (each turned as it stands), or null when there are none.</summary>
    private static (Vector3 Min, Vector3 Max)? Bounds(IReadOnlyList<StaticBox> boxes)
    {
        if (boxes.Count == 0)
        {
            return null;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < boxes.Count; i++) // indexed: an interface foreach would allocate
        {
            var box = boxes[i];
            var extent = Vector3.Abs(PortableNumerics.Transform(new Vector3(box.HalfExtents.X, 0f, 0f), box.Rotation))
                + Vector3.Abs(PortableNumerics.Transform(new Vector3(0f, box.HalfExtents.Y, 0f), box.Rotation))
                + Vector3.Abs(PortableNumerics.Transform(new Vector3(0f, 0f, box.HalfExtents.Z), box.Rotation));
            min = Vector3.Min(min, box.Center - extent);
            max = Vector3.Max(max, box.Center + extent);
        }

        return (min, max);
    }
}
