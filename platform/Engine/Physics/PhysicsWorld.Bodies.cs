using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using TetherMaze.Engine.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TetherMaze.Engine.Physics;

// Rigid bodies: joining and leaving the library, their shapes, and their pose before and after a step.
public sealed partial class PhysicsWorld
{
    // Beyond these a kinematic body is placed rather than swept (25 m/s, 1500 degrees/s at a 0.02 s step).
    private const float MaxKinematicSweep = 0.5f;
    private const float MaxKinematicTurn = 0.5236f;

    private void AddBody(RigidBody body)
    {
        FramePose(body.Transform, out var position, out var rotation, out _);
        body.CreateBody(_world, position, rotation, PortableNumerics.Transform(body.Velocity, Quaternion.Conjugate(_frameRotation)));
        body.InWorld = true;
        body.WrittenLocalPosition = body.Transform.LocalPosition;
        body.WrittenLocalRotation = body.Transform.LocalRotation;
        body.SetPose(body.Transform.Position, body.Transform.Rotation, snap: true);
    }

    private void RemoveBody(RigidBody body)
    {
        var velocity = body.Velocity;
        if (body.Body is { } library)
        {
            _world.Remove(library);
        }

        foreach (var collider in body.Colliders)
        {
            collider.InWorld = false;
            collider.Owner = null;
            collider.Shape = null;
        }

        body.Colliders.Clear();
        body.LeaveWorld(velocity);
        _structureDirty = true;
    }

    private bool BodyLayoutChanged(Collider collider, RigidBody owner)
    {
        BodyLayout(collider, owner, out var geometry, out var offset, out var rotation);
        return collider.Shape is null || geometry != collider.ShapeGeometry || offset != collider.FrameCenter || rotation != collider.FrameRotation;
    }

    /// <summary>A body collider's shape and its place relative to the body's own origin and axes.</summary>
    private void BodyLayout(Collider collider, RigidBody owner, out ShapeGeometry geometry, out Vector3 offset, out Quaternion rotation)
    {
        FramePose(owner.Transform, out _, out _, out var bodyScale);
        var position = Vector3.Zero;
        rotation = Quaternion.Identity;
        var scale = Vector3.One;
        for (var t = collider.Transform; t != owner.Transform && t is not null; t = t.Parent)
        {
            position = t.LocalPosition + PortableNumerics.Transform(t.LocalScale * position, t.LocalRotation);
            rotation = PortableNumerics.Multiply(t.LocalRotation, rotation);
            scale = t.LocalScale * scale;
        }

        offset = bodyScale * (position + PortableNumerics.Transform(scale * collider.Center, rotation));
        geometry = collider.MeasureShape(bodyScale * scale);
    }

    private void RebuildShapes(RigidBody body)
    {
        var library = body.Body!;
        library.ClearShapes(MassInertiaUpdateMode.Preserve);
        float friction = 0f, bounciness = 0f;
        bool anySolid = false;
        foreach (var collider in body.Colliders)
        {
            BodyLayout(collider, body, out var geometry, out var offset, out var rotation);
            RigidBodyShape shape = ColliderShapeFactory.Create(collider, geometry);
            if (offset != Vector3.Zero || rotation != Quaternion.Identity)
            {
                shape = new ColliderOffsetShape(collider, shape, offset.ToJ(), rotation.ToJMatrix());
            }

            library.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.Shape = shape;
            collider.ShapeGeometry = geometry;
            collider.FrameCenter = offset;
            collider.FrameRotation = rotation;
            if (!collider.IsTrigger)
            {
                friction = anySolid ? MathF.Max(friction, collider.Friction) : collider.Friction;
                bounciness = anySolid ? MathF.Max(bounciness, collider.Bounciness) : collider.Bounciness;
                anySolid = true;
            }
        }

        library.SetMassInertia(body.Mass);
        library.Friction = anySolid ? friction : 0.2f;
        library.Restitution = bounciness;
        body.ShapesDirty = false;
    }

    private void PrepareBody(RigidBody body, float deltaTime)
    {
        if (body.Body is not { } library)
        {
            return;
        }

        if (body.ShapesDirty)
        {
            RebuildShapes(body);
        }

        body.UpdateDamping(deltaTime);
        var transform = body.Transform;
        if (body.IsKinematic)
        {
            FollowTransform(body, library, deltaTime);
            return;
        }

        // The game moved or turned the body (a reset, a start cell, a facing): take that over, keep the velocity.
        // Only what changed is set, so that turning the body does not nudge its position by rounding.
        bool moved = transform.LocalPosition != body.WrittenLocalPosition;
        bool turned = transform.LocalRotation != body.WrittenLocalRotation;
        if (moved || turned)
        {
            FramePose(transform, out var position, out var rotation, out _);
            if (moved)
            {
                library.Position = position.ToJ();
            }

            if (turned)
            {
                // A locked body turns about the centre of its shapes rather than its origin: the character's origin
                // is at its feet, and an upright character turned on a tilted maze would otherwise swing its sphere
                // sideways into whatever it leans against.
                if (body.FreezeRotation && !moved && ShapeCentre(body) is { } pivot)
                {
                    var before = library.Orientation.ToNumerics();
                    library.Position = (library.Position.ToNumerics() + PortableNumerics.Transform(pivot, before) - PortableNumerics.Transform(pivot, rotation)).ToJ();
                }

                library.Orientation = rotation.ToJ();
            }

            body.WrittenLocalPosition = transform.LocalPosition;
            body.WrittenLocalRotation = transform.LocalRotation;
            if (moved)
            {
                body.SetPose(transform.Position, transform.Rotation, snap: true);
            }
        }
    }

    /// <summary>The mean of the solid shapes' centres in the body's own axes, or null when they sit on its origin.</summary>
    private static Vector3? ShapeCentre(RigidBody body)
    {
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var collider in body.Colliders)
        {
            if (!collider.IsTrigger)
            {
                sum += collider.FrameCenter;
                count++;
            }
        }

        return count > 0 && sum != Vector3.Zero ? sum / count : null;
    }

    /// <summary>
    /// Drives a kinematic body to where its transform is, by velocity, so that what it runs into is pushed with the
    /// right speed rather than pried out of an overlap. A jump too far for one step (a reset, a parked body) is a
    /// teleport instead.
    /// </summary>
    private void FollowTransform(RigidBody body, JBody library, float deltaTime)
    {
        FramePose(body.Transform, out var position, out var rotation, out _);
        var current = library.Position.ToNumerics();
        var currentRotation = library.Orientation.ToNumerics();
        var delta = position - current;
        var turn = Quaternion.Normalize(PortableNumerics.Multiply(rotation, Quaternion.Conjugate(currentRotation)));
        if (turn.W < 0f)
        {
            turn = -turn;
        }

        float angle = Rotation.TurnAngle(turn);
        if (delta.Length() > MaxKinematicSweep || angle > MaxKinematicTurn)
        {
            library.Position = position.ToJ();
            library.Orientation = rotation.ToJ();
            library.Velocity = default;
            library.AngularVelocity = default;
            return;
        }

        library.Velocity = (delta / deltaTime).ToJ();
        if (angle <= 1e-6f)
        {
            library.AngularVelocity = default;
        }
        else if (body.FreezeRotation)
        {
            // Locked bodies take no angular velocity; the game turned it, so turn it in place.
            library.Orientation = rotation.ToJ();
        }
        else
        {
            var axis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z));
            library.AngularVelocity = (axis * (angle / deltaTime)).ToJ();
        }
    }

    private void WriteBack(RigidBody body)
    {
        if (body.Body is not { } library)
        {
            return;
        }

        var transform = body.Transform;
        if (body.IsKinematic)
        {
            body.SetPose(transform.Position, transform.Rotation, snap: false);
            return;
        }

        var position = _framePosition + PortableNumerics.Transform(library.Position.ToNumerics(), _frameRotation);
        var rotation = Quaternion.Normalize(PortableNumerics.Multiply(_frameRotation, library.Orientation.ToNumerics()));
        transform.Position = position;
        transform.Rotation = rotation;
        body.WrittenLocalPosition = transform.LocalPosition;
        body.WrittenLocalRotation = transform.LocalRotation;
        body.SetPose(position, rotation, snap: false);
    }
}
