using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using TetherMaze.Engine.Core;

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
/// <para>
/// The library's results also hang on its history, down to the last bit: a contact's two sides take their roles by
/// the order their shapes were made in, so a body made long before the boxes it lands on is solved otherwise than
/// one made after them. <see cref="StartOver"/> empties the library's world, to begin again as a new scene would.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSimulation, IFrameEndSync, IDisposable, Rope.IRopeCollisionWorld
{
    /// <summary>Order of the rigid-body step among the scene's fixed-step simulations.</summary>
    public const int BodyOrder = 0;

    /// <summary>Order of the trigger reports, after everything that moves (ropes step at <see cref="Rope.FixedStepUpdater.UpdaterOrder"/>).</summary>
    public const int TriggerOrder = 200;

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
    private bool _staticListsDirty;
    private bool _startOver;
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

    internal int LibraryBodyCount => _world.RigidBodies.Count;

    internal int LibraryProxyCount => _world.DynamicTree.Proxies.Count;

    internal int ColliderCount => _colliders.Count;

    /// <summary>
    /// At the next step the library's world is emptied and everything in the scene then joins it afresh, in the order
    /// of a new scene's first step: the bodies, the static colliders, then the bodies' shapes. Poses and velocities
    /// are kept; what the library had learnt (its pairs, contacts and the order of its shapes) is not.
    /// </summary>
    public void StartOver()
    {
        _startOver = true;
        _structureDirty = true;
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
            // Its trigger flag may be what changed: the lists are worked out again either way.
            _staticDirty = true;
            _staticListsDirty = true;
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

    private void EmptyLibraryWorld()
    {
        _startOver = false;
        foreach (var collider in _colliders)
        {
            if (collider.InWorld)
            {
                RemoveCollider(collider);
            }
        }

        foreach (var body in _bodies)
        {
            if (body.InWorld)
            {
                RemoveBody(body);
            }
        }

        _world.Clear();
        _structureDirty = true;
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
                MarkStaticChanged(collider);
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
}
