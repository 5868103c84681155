using System.Numerics;
using Jitter2.Dynamics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Physics;

// The frame's static colliders: their library bodies, and the lists that bodies and ropes collide with.
public sealed partial class PhysicsWorld
{
    /// <summary>Solid static colliders of the frame that bodies meet (no triggers, no rope-only ones), in frame coordinates, as of the last step.</summary>
    public IReadOnlyList<StaticBox> StaticBoxes => _static.Boxes;

    public IReadOnlyList<StaticSphere> StaticSpheres => _static.Spheres;

    public IReadOnlyList<StaticCapsule> StaticCapsules => _static.Capsules;

    /// <summary>Changes whenever a static collider changes, a trigger's move included.</summary>
    public int StaticVersion => _static.Version;

    /// <summary>Changes whenever the static lists are worked out again.</summary>
    public int StaticListsVersion => _static.ListsVersion;

    /// <summary>Solid static boxes that block ropes, for ropes to collide with.</summary>
    public int StaticBoxCount => _static.RopeBoxes.Count;

    public void GetStaticBox(int index, out Vector3 center, out Vector3 halfExtents, out Quaternion rotation)
    {
        var box = _static.RopeBoxes[index];
        center = box.Center;
        halfExtents = box.HalfExtents;
        rotation = box.Rotation;
    }

    /// <summary>Places a collider's static body where its transform puts it in the frame, rebuilding the shape if its size changed.</summary>
    private void SyncStatic(Collider collider)
    {
        var body = collider.StaticBody!;
        FramePose(collider.Transform, out var position, out var rotation, out var scale);
        var center = position + PortableNumerics.Transform(scale * collider.Center, rotation);
        var geometry = collider.MeasureShape(scale);
        bool inFrame = IsInFrame(collider.Transform);
        bool changed = false;

        if (collider.Shape is null || geometry != collider.ShapeGeometry)
        {
            if (collider.Shape is { } old)
            {
                body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
            }

            var shape = ColliderShapeFactory.Create(collider, geometry);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.Shape = shape;
            collider.ShapeGeometry = geometry;
            changed = true;
        }

        if (center != collider.FrameCenter || rotation != collider.FrameRotation || changed)
        {
            body.Position = center.ToJ();
            body.Orientation = rotation.ToJ();
            collider.FrameCenter = center;
            collider.FrameRotation = rotation;
            changed = true;
        }

        if (body.Friction != collider.Friction || body.Restitution != collider.Bounciness)
        {
            body.Friction = collider.Friction;
            body.Restitution = collider.Bounciness;
        }

        // A new body starts awake, and an awake static body keeps its shapes in the broad phase's moving set,
        // where every static box would be paired with its neighbours at every step. Static bodies join no
        // island of the dynamic ones, so putting this one to sleep touches nothing else.
        if (body.IsActive)
        {
            _world.ForceSleepIsland(body.Island);
        }

        if (inFrame != collider.InFrame)
        {
            if (collider.InFrame)
            {
                _movingStatics.Remove(collider);
            }
            else
            {
                _movingStatics.Add(collider);
            }

            // Both a static that joins and one that leaves the frame change the frame's geometry.
            collider.InFrame = inFrame;
            MarkStaticChanged(collider);
            changed = false;
        }

        if (changed && inFrame)
        {
            MarkStaticChanged(collider);
        }
    }

    /// <summary>
    /// A trigger is in none of the static lists, so a trigger's change (a coin turning in place) leaves them as they
    /// are and they are not worked out again; the version still moves, since the ropes place the boxes in their own
    /// frame anew whenever it does.
    /// </summary>
    private void MarkStaticChanged(Collider collider)
    {
        _staticDirty = true;
        _staticListsDirty |= !collider.IsTrigger;
    }
}
