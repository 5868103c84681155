using System.Numerics;
using Jitter2.Collision.Shapes;
using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Physics;

/// <summary>
/// A collision shape on an object. A trigger reports entering colliders instead of pushing them back. A collider
/// belongs to the nearest <see cref="RigidBody"/> on its object or above it; without one it is static. Shape, size
/// and place are read from the transform at the first physics step after the collider appears (so a builder may
/// scale and place it in the same frame) and again whenever the hierarchy changes.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.2f;
    private float _bounciness;
    private bool _blocksRope = true;
    private bool _blocksBodies = true;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => Change(ref _isTrigger, value);
    }

    /// <summary>Centre of the shape in the object's own (scaled) frame.</summary>
    public Vector3 Center
    {
        get => _center;
        set => Change(ref _center, value);
    }

    /// <summary>Coulomb friction; two touching colliders slide with the larger of their two values.</summary>
    public float Friction
    {
        get => _friction;
        set => Change(ref _friction, value);
    }

    /// <summary>Restitution from 0 (no bounce) to 1; two touching colliders bounce with the larger of their two values.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => Change(ref _bounciness, value);
    }

    /// <summary>The rigid body this collider moves with: the one on its object or its nearest ancestor, or null (static).</summary>
    public RigidBody? AttachedRigidBody => GetComponentInParent<RigidBody>();

    /// <summary>
    /// Whether ropes collide with this collider when it is static. A collider that only keeps bodies out (an
    /// invisible rail) lets the rope through, so that the rope cannot catch on something the player cannot see.
    /// </summary>
    public bool BlocksRope
    {
        get => _blocksRope;
        set => Change(ref _blocksRope, value);
    }

    /// <summary>
    /// Whether rigid bodies collide with this collider. One that blocks ropes only (a lid over a pit that a chain
    /// slides across while a body drops in) is false here; it reports no trigger either.
    /// </summary>
    public bool BlocksBodies
    {
        get => _blocksBodies;
        set => Change(ref _blocksBodies, value);
    }

    /// <summary>The collider's tag is its object's tag.</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    // State kept by the physics world; cleared on copies.
    internal PhysicsWorld? World { get; set; }

    internal int Id { get; set; }

    /// <summary>Where the collider sits in the world: nowhere, on a body, or on a static body of its own.</summary>
    internal RigidBody? Owner { get; set; }

    internal bool InWorld { get; set; }

    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }

    internal RigidBodyShape? Shape { get; set; }

    internal ShapeGeometry ShapeGeometry { get; set; }

    /// <summary>Centre and rotation of the shape in the frame's coordinates, as last synchronised (static colliders).</summary>
    internal Vector3 FrameCenter { get; set; }

    internal Quaternion FrameRotation { get; set; } = Quaternion.Identity;

    /// <summary>Static and inside the reference frame: fixed in it once placed.</summary>
    internal bool InFrame { get; set; }

    /// <summary>The shape at the given lossy scale.</summary>
    internal abstract ShapeGeometry MeasureShape(Vector3 scale);

    /// <summary>Size changed by the component itself (Size, Radius, ...): the world rebuilds the shape at the next step.</summary>
    private protected void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        World?.MarkChanged(this);
    }

    protected internal override void OnCreated() => Scene?.GetSimulation<PhysicsWorld>()?.Register(this);

    protected internal override void OnDestroyed() => World?.Unregister(this);

    protected internal override Component CloneFor(SceneObject owner, CloneMap map)
    {
        var copy = (Collider)base.CloneFor(owner, map);
        copy.World = null;
        copy.Id = 0;
        copy.Owner = null;
        copy.InWorld = false;
        copy.StaticBody = null;
        copy.Shape = null;
        copy.InFrame = false;
        return copy;
    }
}
