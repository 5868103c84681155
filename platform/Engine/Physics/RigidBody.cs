using System.Numerics;
using Jitter2.Dynamics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TetherMaze.Engine.Physics;

/// <summary>
/// Puts its object under physics, with the colliders on it and below it (down to the next rigid body). The body is
/// simulated in the physics world's reference frame; after every step its world pose (frame pose times body pose)
/// is written to the transform. A pose that the game sets on the transform is taken over at the next step
/// (teleport, velocity kept). A kinematic body is not moved by physics: at every step it is driven to where its
/// transform says, and pushes the dynamic bodies in its way.
/// </summary>
public sealed class RigidBody : Component, Rope.IRopeBody
{
    private bool _isKinematic;
    private bool _freezeRotation;
    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private Vector3 _velocity;
    private float _dampingStep = -1f;

    // The last two poses in the physics world's frame, so that a drawing can carry them by the frame as it stands now.
    private Vector3 _previousFramePosition;
    private Quaternion _previousFrameRotation = Quaternion.Identity;
    private Vector3 _currentFramePosition;
    private Quaternion _currentFrameRotation = Quaternion.Identity;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            _velocity = Vector3.Zero;
            if (Body is { } body)
            {
                // Held bodies stop; released ones start from rest.
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                body.Velocity = default;
                body.AngularVelocity = default;
            }
        }
    }

    /// <summary>Locks the rotation: contacts and impulses never turn the body (the character stays upright in the frame).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body is { } body)
            {
                body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            }
        }
    }

    /// <summary>Mass in kilograms, positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite.");
            }

            _mass = value;
            Body?.SetMassInertia(value);
        }
    }

    /// <summary>Loss of linear velocity per second: each step scales the velocity by 1 / (1 + step * damping).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Max(0f, value);
            _dampingStep = -1f;
        }
    }

    /// <summary>Loss of angular velocity per second, like <see cref="LinearDamping"/>.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Max(0f, value);
            _dampingStep = -1f;
        }
    }

    /// <summary>
    /// Velocity in world terms: the motion over the frame, expressed along the world's axes (the frame's own turning
    /// is not part of it). A kinematic body reads zero (it moves only as its transform does) and ignores a new value.
    /// </summary>
    public Vector3 Velocity
    {
        get => _isKinematic ? Vector3.Zero
            : Body is { } body && World is { } world ? world.FrameToWorldDirection(body.Velocity.ToNumerics()) : _velocity;
        set
        {
            if (_isKinematic)
            {
                return;
            }

            if (Body is { } body && World is { } world)
            {
                body.Velocity = world.WorldToFrameDirection(value).ToJ();
            }
            else
            {
                _velocity = value;
            }
        }
    }

    /// <summary>Position in the reference frame's coordinates (for the rope).</summary>
    public Vector3 FramePosition => Body is { } body ? body.Position.ToNumerics() : World?.WorldToFramePoint(Transform.Position) ?? Transform.Position;

    /// <summary>Velocity in the reference frame's coordinates; for a kinematic body, the speed at which it follows its transform.</summary>
    public Vector3 FrameVelocity => Body is { } body ? body.Velocity.ToNumerics() : World?.WorldToFrameDirection(_velocity) ?? _velocity;

    /// <summary>1 / mass, or 0 for a kinematic body, which impulses do not move.</summary>
    public float InverseMass => _isKinematic ? 0f : 1f / _mass;

    /// <summary>World pose after the step before the last one, for interpolated drawing.</summary>
    public Vector3 PreviousPosition { get; private set; }

    public Quaternion PreviousRotation { get; private set; } = Quaternion.Identity;

    /// <summary>World pose after the last step.</summary>
    public Vector3 CurrentPosition { get; private set; }

    public Quaternion CurrentRotation { get; private set; } = Quaternion.Identity;

    /// <summary>
    /// Whether a drawing may place the body between its last two steps: it is simulated, and the game has not moved
    /// it since the last step (a moved body is drawn where the game put it until physics takes that over).
    /// </summary>
    public bool IsSteppedPoseCurrent => !_isKinematic && InWorld && Transform.LocalPosition == WrittenLocalPosition;

    // The physics world's state for this body; cleared on copies.
    internal PhysicsWorld? World { get; set; }

    internal JBody? Body { get; set; }

    internal List<Collider> Colliders { get; private set; } = [];

    internal bool ShapesDirty { get; set; }

    internal bool InWorld { get; set; }

    internal Vector3 WrittenLocalPosition { get; set; }

    internal Quaternion WrittenLocalRotation { get; set; }

    /// <summary>The pose to draw between the last two steps; <paramref name="t"/> is the scene's PhysicsInterpolation.</summary>
    public void GetInterpolatedPose(float t, out Vector3 position, out Quaternion rotation)
    {
        t = Math.Clamp(t, 0f, 1f);
        position = Vector3.Lerp(PreviousPosition, CurrentPosition, t);
        rotation = Quaternion.Normalize(Quaternion.Slerp(PreviousRotation, CurrentRotation, t));
    }

    /// <summary>
    /// The pose to draw between the last two steps, in the physics world's frame. The frame may have turned since the
    /// last step (the maze tilts every frame); carried by the frame as it stands now, the body is drawn where the rope's
    /// particles, interpolated the same way, expect it.
    /// </summary>
    public void GetInterpolatedFramePose(float t, out Vector3 position, out Quaternion rotation)
    {
        t = Math.Clamp(t, 0f, 1f);
        position = Vector3.Lerp(_previousFramePosition, _currentFramePosition, t);
        rotation = Quaternion.Normalize(Quaternion.Slerp(_previousFrameRotation, _currentFrameRotation, t));
    }

    /// <summary>Adds an impulse (newton seconds, in the frame's coordinates) at the centre of mass; it shows in the velocity at once.</summary>
    public void ApplyFrameImpulse(Vector3 impulse)
    {
        if (_isKinematic)
        {
            return;
        }

        if (Body is { } body)
        {
            body.ApplyImpulse(impulse.ToJ());
        }
        else
        {
            _velocity += (World?.FrameToWorldDirection(impulse) ?? impulse) / _mass;
        }
    }

    /// <summary>Makes the library's body for this component (at the start of a step), with the settings made so far.</summary>
    internal void CreateBody(Jitter2.World world, Vector3 framePosition, Quaternion frameRotation, Vector3 frameVelocity)
    {
        var body = world.CreateRigidBody();
        body.Tag = this;
        body.Position = framePosition.ToJ();
        body.Orientation = frameRotation.ToJ();
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (!_isKinematic)
        {
            body.Velocity = frameVelocity.ToJ();
        }

        Body = body;
        _dampingStep = -1f;
        ShapesDirty = true;
    }

    internal void UpdateDamping(float step)
    {
        if (Body is not { } body || step == _dampingStep)
        {
            return;
        }

        _dampingStep = step;
        body.Damping = (StepFactor(_linearDamping, step), StepFactor(_angularDamping, step));
    }

    internal void SetPose(Vector3 worldPosition, Quaternion worldRotation, bool snap)
    {
        PreviousPosition = snap ? worldPosition : CurrentPosition;
        PreviousRotation = snap ? worldRotation : CurrentRotation;
        CurrentPosition = worldPosition;
        CurrentRotation = worldRotation;

        // Called inside a step, where the frame stands as the step uses it.
        var framePosition = World?.WorldToFramePoint(worldPosition) ?? worldPosition;
        var frameRotation = World is { } world ? Quaternion.Normalize(PortableNumerics.Multiply(Quaternion.Conjugate(world.FrameRotation), worldRotation)) : worldRotation;
        _previousFramePosition = snap ? framePosition : _currentFramePosition;
        _previousFrameRotation = snap ? frameRotation : _currentFrameRotation;
        _currentFramePosition = framePosition;
        _currentFrameRotation = frameRotation;
    }

    /// <summary>The body left the world; its last velocity (world terms) is kept for when it returns.</summary>
    internal void LeaveWorld(Vector3 lastVelocity)
    {
        Body = null;
        InWorld = false;
        _velocity = _isKinematic ? Vector3.Zero : lastVelocity;
    }

    private static float StepFactor(float perSecond, float step) => perSecond * step / (1f + perSecond * step);

    protected internal override void OnCreated() => Scene?.GetSimulation<PhysicsWorld>()?.Register(this);

    protected internal override void OnDestroyed() => World?.Unregister(this);

    protected internal override Component CloneFor(SceneObject owner, CloneMap map)
    {
        var copy = (RigidBody)base.CloneFor(owner, map);
        copy.World = null;
        copy.Body = null;
        copy.InWorld = false;
        copy.Colliders = [];
        copy.ShapesDirty = false;
        return copy;
    }
}
