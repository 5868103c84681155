using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Physics;

// The reference frame: its pose, and conversions between its coordinates and the world's.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The environment the world lives in; null or destroyed means the world's own axes. Only its position and
    /// rotation count: the frame is taken to be unscaled.
    /// </summary>
    public SceneObject? ReferenceFrame
    {
        get => _referenceFrame;
        set
        {
            _referenceFrame = value;
            _structureDirty = true;
            ReadFrame();
        }
    }

    /// <summary>The frame's pose in the world (row-vector convention).</summary>
    public Matrix4x4 FrameToWorld => PortableNumerics.Multiply(Matrix4x4.CreateFromQuaternion(_frameRotation), Matrix4x4.CreateTranslation(_framePosition));

    /// <summary>World position of the frame now (it may have turned since the last step).</summary>
    public Vector3 FramePosition => _referenceFrame is { IsDestroyed: false } frame ? frame.Transform.Position : Vector3.Zero;

    /// <summary>World rotation of the frame now.</summary>
    public Quaternion FrameRotation => _referenceFrame is { IsDestroyed: false } frame ? frame.Transform.Rotation : Quaternion.Identity;

    // Conversions with the frame as it stands now; inside a step that is the pose the step uses.
    public Vector3 FrameToWorldPoint(Vector3 point) => FramePosition + PortableNumerics.Transform(point, FrameRotation);

    public Vector3 WorldToFramePoint(Vector3 point) => PortableNumerics.Transform(point - FramePosition, Quaternion.Conjugate(FrameRotation));

    public Vector3 FrameToWorldDirection(Vector3 direction) => PortableNumerics.Transform(direction, FrameRotation);

    public Vector3 WorldToFrameDirection(Vector3 direction) => PortableNumerics.Transform(direction, Quaternion.Conjugate(FrameRotation));

    private void ReadFrame()
    {
        if (_referenceFrame is { IsDestroyed: false } frame)
        {
            _framePosition = frame.Transform.Position;
            _frameRotation = frame.Transform.Rotation;
        }
        else
        {
            _framePosition = Vector3.Zero;
            _frameRotation = Quaternion.Identity;
        }
    }

    private bool IsInFrame(Transform transform)
    {
        if (_referenceFrame is not { IsDestroyed: false } frame)
        {
            return true;
        }

        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t == frame.Transform)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Pose and lossy scale of a transform in frame coordinates. Under the frame they are composed from the local
    /// values (exact, and independent of the frame's tilt); elsewhere they come from the world pose.
    /// </summary>
    private void FramePose(Transform transform, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (_referenceFrame is { IsDestroyed: false } frame && IsInFrame(transform))
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            scale = Vector3.One;
            for (var t = transform; t != frame.Transform; t = t.Parent!)
            {
                position = t.LocalPosition + PortableNumerics.Transform(t.LocalScale * position, t.LocalRotation);
                rotation = PortableNumerics.Multiply(t.LocalRotation, rotation);
                scale = t.LocalScale * scale;
            }

            rotation = Quaternion.Normalize(rotation);
            return;
        }

        position = PortableNumerics.Transform(transform.Position - _framePosition, Quaternion.Conjugate(_frameRotation));
        rotation = Quaternion.Normalize(PortableNumerics.Multiply(Quaternion.Conjugate(_frameRotation), transform.Rotation));
        scale = transform.LossyScale;
    }
}
