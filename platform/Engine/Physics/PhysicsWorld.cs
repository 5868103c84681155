using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using TetherMaze.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TetherMaze.Engine.Physics;

/// <summary>
/// The scene's rigid-body world. It lives in the coordinates of <see cref="ReferenceFrame"/>, the environment that
/// the game tilts: colliders under the frame are fixed in it and never move, and gravity, fixed in world terms, is
/// turned into the frame before every step, so tilting the frame tilts gravity and no contact is ever teleported.
/// Bodies are simulated in the same coordinates; after each step their world pose (frame pose times body pose) is
/// written to their transforms. The forces of the turning frame itself (centrifugal, Euler) are left out on
/// purpose: flipping the tilt from one extreme to the other must never fling a body out of the maze.
/// <para>
/// Repeatability: the library is stepped on the calling thread (no worker threads between steps either) with its
/// deterministic solver, which orders contacts and constraints independently of memory layout; the same scene and
/// inputs give the same result to the bit. Each step of 0.02 s is solved in two substeps (the library asks for steps
/// of at most 1/60 s). Bodies never fall asleep: a resting body would not notice a change of gravity, and a sleeping
/// body would not report trigger entries. Static bodies, on the other hand, are put to sleep as soon as they are
/// made: the library would otherwise test every pair of neighbouring static boxes at every step.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IFixedStepSimulation, IFrameEndSync, IDisposable, Rope.IRopeCollisionWorld
{
    /// <summary>Order of the rigid-body step among the scene's fixed-step simulations.</summary>
    public const int BodyOrder = 0;

    /// <summary>Where a rope steps: after the bodies have moved, before trigger entries are reported.</summary>
    public const int RopeOrder = 100;

    /// <summary>Order of the trigger reports, after everything that moves.</summary>
    public const int TriggerOrder = 200;

    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    // Beyond these a kinematic body is placed rather than swept (25 m/s, 1500 degrees/s at a 0.02 s step).
    private const float MaxKinematicSweep = 0.5f;
    private const float MaxKinematicTurn = 0.5236f;

    private readonly Scene _scene;
    private readonly World _world;
    private readonly TriggerReporter _triggers;
    private readonly StaticGeometry _static = new();
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _movingStatics = [];
    private readonly List<RigidBody> _bodies = [];
    private SceneObject? _referenceFrame;
    private Vector3 _framePosition;
    private Quaternion _frameRotation = Quaternion.Identity;
    private Vector3 _frameGravity;
    private Vector3 _placedFramePosition;
    private Quaternion _placedFrameRotation = Quaternion.Identity;
    private int _nextColliderId = 1;
    private bool _structureDirty = true;
    private bool _staticDirty;
    private long _seenHierarchyVersion = -1;
    private bool _disposed;

    private PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _triggers = new TriggerReporter(scene);
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            ThreadModel = World.ThreadModelType.Regular,
            SubstepCount = 2,
            AllowDeactivation = false,
            BroadPhaseFilter = new TriggerFilter(_triggers),
            NarrowPhaseFilter = new SeamFilter(),
        };
    }

    /// <summary>
    /// Makes the scene's physics world, with <paramref name="referenceFrame"/> as the tilted environment (null: the
    /// world itself), adds it and its trigger reports to the scene's fixed-step simulations and takes in the
    /// colliders and bodies already there.
    /// </summary>
    public static PhysicsWorld AddTo(Scene scene, SceneObject? referenceFrame = null)
    {
        if (scene.GetSimulation<PhysicsWorld>() is not null)
        {
            throw new InvalidOperationException("The scene already has a physics world.");
        }

        var physics = new PhysicsWorld(scene) { ReferenceFrame = referenceFrame };
        scene.AddSimulation(physics);
        scene.AddSimulation(physics._triggers);
        foreach (var component in scene.Components)
        {
            switch (component)
            {
                case Collider collider when !collider.IsDestroyed:
                    physics.Register(collider);
                    break;
                case RigidBody body when !body.IsDestroyed:
                    physics.Register(body);
                    break;
            }
        }

        return physics;
    }

    public int Order => BodyOrder;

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

    /// <summary>Gravity in world terms (m/s²).</summary>
    public Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Gravity turned into the frame, as used by the last step.</summary>
    public Vector3 FrameGravity => _frameGravity;

    /// <summary>Solid static colliders of the frame that bodies meet (no triggers, no rope-only ones), in frame coordinates, as of the last step.</summary>
    public IReadOnlyList<StaticBox> StaticBoxes => _static.Boxes;

    public IReadOnlyList<StaticSphere> StaticSpheres => _static.Spheres;

    public IReadOnlyList<StaticCapsule> StaticCapsules => _static.Capsules;

    /// <summary>Changes whenever the static lists change.</summary>
    public int StaticVersion => _static.Version;

    /// <summary>Solid static boxes that block ropes, for ropes to collide with.</summary>
    public int StaticBoxCount => _static.RopeBoxes.Count;

    /// <summary>The frame's pose in the world (row-vector convention).</summary>
    public Matrix4x4 FrameToWorld => Matrix4x4.CreateFromQuaternion(_frameRotation) * Matrix4x4.CreateTranslation(_framePosition);

    public void GetStaticBox(int index, out Vector3 center, out Vector3 halfExtents, out Quaternion rotation)
    {
        var box = _static.RopeBoxes[index];
        center = box.Center;
        halfExtents = box.HalfExtents;
        rotation = box.Rotation;
    }

    /// <summary>World position of the frame now (it may have turned since the last step).</summary>
    public Vector3 FramePosition => _referenceFrame is { IsDestroyed: false } frame ? frame.Transform.Position : Vector3.Zero;

    /// <summary>World rotation of the frame now.</summary>
    public Quaternion FrameRotation => _referenceFrame is { IsDestroyed: false } frame ? frame.Transform.Rotation : Quaternion.Identity;

    internal int LibraryBodyCount => _world.RigidBodies.Count;

    internal int LibraryProxyCount => _world.DynamicTree.Proxies.Count;

    internal int ColliderCount => _colliders.Count;

    // Conversions with the frame as it stands now; inside a step that is the pose the step uses.
    public Vector3 FrameToWorldPoint(Vector3 point) => FramePosition + Vector3.Transform(point, FrameRotation);

    public Vector3 WorldToFramePoint(Vector3 point) => Vector3.Transform(point - FramePosition, Quaternion.Conjugate(FrameRotation));

    public Vector3 FrameToWorldDirection(Vector3 direction) => Vector3.Transform(direction, FrameRotation);

    public Vector3 WorldToFrameDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Conjugate(FrameRotation));

    public void Step(float deltaTime)
    {
        if (_disposed || !(deltaTime > 0f))
        {
            return;
        }

        ReadFrame();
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
            _static.Rebuild(_colliders);
        }

        var gravity = Vector3.Transform(Gravity, Quaternion.Conjugate(_frameRotation));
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
                transform.Position = position + Vector3.Transform(library.Position.ToNumerics(), rotation);
                body.WrittenLocalPosition = transform.LocalPosition;
            }

            if (transform.LocalRotation == body.WrittenLocalRotation)
            {
                transform.Rotation = Quaternion.Normalize(rotation * library.Orientation.ToNumerics());
                body.WrittenLocalRotation = transform.LocalRotation;
            }
        }
    }

    /// <summary>Takes a collider in; it joins the simulation at the next step.</summary>
    internal void Register(Collider collider)
    {
        if (_disposed || collider.World == this)
        {
            return;
        }

        collider.World = this;
        collider.Id = _nextColliderId++;
        _colliders.Add(collider);
        _structureDirty = true;
    }

    internal void Register(RigidBody body)
    {
        if (_disposed || body.World == this)
        {
            return;
        }

        body.World = this;
        _bodies.Add(body);
        _structureDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        if (collider.World != this)
        {
            return;
        }

        if (!_disposed && collider.InWorld)
        {
            RemoveCollider(collider);
        }

        _colliders.Remove(collider);
        collider.World = null;
    }

    internal void Unregister(RigidBody body)
    {
        if (body.World != this)
        {
            return;
        }

        if (!_disposed && body.InWorld)
        {
            RemoveBody(body);
        }

        _bodies.Remove(body);
        body.World = null;
        _structureDirty = true;
    }

    /// <summary>A collider's own settings changed (size, centre, trigger flag, material): re-examined at the next step.</summary>
    internal void MarkChanged(Collider collider)
    {
        _structureDirty = true;
        if (collider.Owner is { } owner)
        {
            owner.ShapesDirty = true;
        }
        else if (collider.InWorld && collider.InFrame)
        {
            _staticDirty = true;
        }
    }

    /// <summary>Removes the world from its scene and frees the library's memory; colliders and bodies stay as plain components.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _scene.RemoveSimulation(this);
        _scene.RemoveSimulation(_triggers);
        foreach (var collider in _colliders)
        {
            collider.World = null;
            collider.InWorld = false;
            collider.Owner = null;
            collider.StaticBody = null;
            collider.Shape = null;
        }

        foreach (var body in _bodies)
        {
            body.LeaveWorld(body.Velocity);
            body.Colliders.Clear();
            body.World = null;
        }

        _colliders.Clear();
        _bodies.Clear();
        _movingStatics.Clear();
        _triggers.Clear();
        _world.Dispose();
    }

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

    /// <summary>Brings the library's bodies and shapes in line with the hierarchy: who is active, who belongs to which body, where statics sit.</summary>
    private void Reconcile()
    {
        _structureDirty = false;
        _seenHierarchyVersion = _scene.HierarchyVersion;

        foreach (var body in _bodies)
        {
            bool wanted = !body.IsDestroyed && body.SceneObject.ActiveInHierarchy;
            if (wanted && !body.InWorld)
            {
                AddBody(body);
            }
            else if (!wanted && body.InWorld)
            {
                RemoveBody(body);
            }
        }

        foreach (var collider in _colliders)
        {
            bool wanted = !collider.IsDestroyed && collider.SceneObject.ActiveInHierarchy;
            var owner = wanted ? collider.AttachedRigidBody : null;
            if (owner is { InWorld: false })
            {
                wanted = false;
            }

            if (!wanted)
            {
                if (collider.InWorld)
                {
                    RemoveCollider(collider);
                }

                continue;
            }

            if (collider.InWorld && collider.Owner == owner)
            {
                if (owner is null)
                {
                    SyncStatic(collider);
                }
                else if (BodyLayoutChanged(collider, owner))
                {
                    owner.ShapesDirty = true;
                }

                continue;
            }

            if (collider.InWorld)
            {
                RemoveCollider(collider);
            }

            AddCollider(collider, owner);
        }
    }

    private void AddBody(RigidBody body)
    {
        FramePose(body.Transform, out var position, out var rotation, out _);
        body.CreateBody(_world, position, rotation, Vector3.Transform(body.Velocity, Quaternion.Conjugate(_frameRotation)));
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

    private void AddCollider(Collider collider, RigidBody? owner)
    {
        collider.InWorld = true;
        collider.Owner = owner;
        if (owner is not null)
        {
            owner.Colliders.Add(collider);
            owner.ShapesDirty = true;
            return;
        }

        var body = _world.CreateRigidBody();
        body.Tag = collider;
        body.MotionType = MotionType.Static;
        collider.StaticBody = body;
        collider.Shape = null;
        collider.InFrame = IsInFrame(collider.Transform);
        if (!collider.InFrame)
        {
            _movingStatics.Add(collider);
        }

        SyncStatic(collider);
    }

    private void RemoveCollider(Collider collider)
    {
        if (collider.Owner is { } owner)
        {
            owner.Colliders.Remove(collider);
            owner.ShapesDirty = true;
        }
        else if (collider.StaticBody is { } body)
        {
            _world.Remove(body);
            if (collider.InFrame)
            {
                _staticDirty = true;
            }
            else
            {
                _movingStatics.Remove(collider);
            }
        }

        collider.InWorld = false;
        collider.Owner = null;
        collider.StaticBody = null;
        collider.Shape = null;
        collider.InFrame = false;
    }

    /// <summary>Places a collider's static body where its transform puts it in the frame, rebuilding the shape if its size changed.</summary>
    private void SyncStatic(Collider collider)
    {
        var body = collider.StaticBody!;
        FramePose(collider.Transform, out var position, out var rotation, out var scale);
        var center = position + Vector3.Transform(scale * collider.Center, rotation);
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
            _staticDirty = true;
            changed = false;
        }

        if (changed && inFrame)
        {
            _staticDirty = true;
        }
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
            position = t.LocalPosition + Vector3.Transform(t.LocalScale * position, t.LocalRotation);
            rotation = t.LocalRotation * rotation;
            scale = t.LocalScale * scale;
        }

        offset = bodyScale * (position + Vector3.Transform(scale * collider.Center, rotation));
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
                    library.Position = (library.Position.ToNumerics() + Vector3.Transform(pivot, before) - Vector3.Transform(pivot, rotation)).ToJ();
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
        var turn = Quaternion.Normalize(rotation * Quaternion.Conjugate(currentRotation));
        if (turn.W < 0f)
        {
            turn = -turn;
        }

        float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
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

        var position = _framePosition + Vector3.Transform(library.Position.ToNumerics(), _frameRotation);
        var rotation = Quaternion.Normalize(_frameRotation * library.Orientation.ToNumerics());
        transform.Position = position;
        transform.Rotation = rotation;
        body.WrittenLocalPosition = transform.LocalPosition;
        body.WrittenLocalRotation = transform.LocalRotation;
        body.SetPose(position, rotation, snap: false);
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
                position = t.LocalPosition + Vector3.Transform(t.LocalScale * position, t.LocalRotation);
                rotation = t.LocalRotation * rotation;
                scale = t.LocalScale * scale;
            }

            rotation = Quaternion.Normalize(rotation);
            return;
        }

        position = Vector3.Transform(transform.Position - _framePosition, Quaternion.Conjugate(_frameRotation));
        rotation = Quaternion.Normalize(Quaternion.Conjugate(_frameRotation) * transform.Rotation);
        scale = transform.LossyScale;
    }
}
