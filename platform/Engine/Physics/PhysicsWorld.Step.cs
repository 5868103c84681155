using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Physics;

// One fixed step of the rigid-body world, and carrying bodies along when the frame turns after it.
public sealed partial class PhysicsWorld
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    public int Order => BodyOrder;

    /// <summary>Gravity in world terms (m/s²).</summary>
    public Vector3 Gravity { get; set; } = DefaultGravity;

    public void Step(float deltaTime)
    {
        if (_disposed || !(deltaTime > 0f))
        {
            return;
        }

        ReadFrame();
        if (_startOver)
        {
            EmptyLibraryWorld();
        }

        if (_structureDirty || _scene.HierarchyVersion != _seenHierarchyVersion)
        {
            Reconcile();
        }

        for (var i = 0; i < _movingStatics.Count; i++)
        {
            SyncStatic(_movingStatics[i]);
        }

        if (_staticDirty)
        {
            _staticDirty = false;
            if (_staticListsDirty)
            {
                _staticListsDirty = false;
                _static.Rebuild(_colliders);
            }
            else
            {
                _static.Touch();
            }
        }

        var gravity = PortableNumerics.Transform(Gravity, Quaternion.Conjugate(_frameRotation));
        if (gravity != _frameGravity || _world.Gravity.ToNumerics() != gravity)
        {
            _frameGravity = gravity;
            _world.Gravity = gravity.ToJ();
        }

        foreach (var body in _bodies)
        {
            PrepareBody(body, deltaTime);
        }

        _triggers.BeginStep();
        _world.Step(deltaTime, multiThread: false);

        foreach (var body in _bodies)
        {
            WriteBack(body);
        }

        _placedFramePosition = _framePosition;
        _placedFrameRotation = _frameRotation;
    }

    /// <summary>
    /// The game turns the frame in its frame callbacks, after the step has written the bodies' world poses: carry the
    /// bodies along, so that a body is drawn where it lies in the maze and not a frame's turn away from it (up to a
    /// unit and a half at the far end of a maze whose tilt is flipped). Their state in the frame is not touched. A body
    /// the game moved or turned itself keeps what it was given; the next step takes that over.
    /// </summary>
    public void SyncAtFrameEnd()
    {
        if (_disposed)
        {
            return;
        }

        var position = FramePosition;
        var rotation = FrameRotation;
        if (position == _placedFramePosition && rotation == _placedFrameRotation)
        {
            return;
        }

        _placedFramePosition = position;
        _placedFrameRotation = rotation;
        foreach (var body in _bodies)
        {
            if (body.Body is not { } library || body.IsKinematic)
            {
                continue;
            }

            var transform = body.Transform;
            if (transform.LocalPosition == body.WrittenLocalPosition)
            {
                transform.Position = position + PortableNumerics.Transform(library.Position.ToNumerics(), rotation);
                body.WrittenLocalPosition = transform.LocalPosition;
            }

            if (transform.LocalRotation == body.WrittenLocalRotation)
            {
                transform.Rotation = Quaternion.Normalize(PortableNumerics.Multiply(rotation, library.Orientation.ToNumerics()));
                body.WrittenLocalRotation = transform.LocalRotation;
            }
        }
    }
}
