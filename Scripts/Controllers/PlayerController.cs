using System.Numerics;
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Rope;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Models;

namespace TetherMaze.Scripts.Controllers;

/// <summary>
/// The character: handed to physics on its start cell when a level starts and held when it ends; turns toward
/// its motion and feeds its speed to the animator; measures the chain's stretch every physics step, warning
/// above 1.25 and releasing the coil's pins, one per 50 ms at most, above 1.1.
/// </summary>
public sealed class PlayerController : Behaviour
{
    private const string HAPPY_TRIGGER = "happy";
    private const string BLEND_FLOAT = "Blend";
    private const string IMPACT_FLOAT = "Impact";
    private const string LOOK_YAW_FLOAT = "LookYaw";
    private const string LOOK_WEIGHT_FLOAT = "LookWeight";

    /// <summary>From this stretch the character looks back at its chain, fully by the warning's.</summary>
    private const float LOOK_BACK_STRETCH = 1.08f;

    /// <summary>How many links in from the character's end the chain's pull is read, past the end's own wobble.</summary>
    private const int PULL_LINKS = 4;
    private const float TURN_SPEED = 0.5f;
    private const float TURN_FACTOR = 0.1f;
    private const float WARNING_STRETCH = 1.25f;
    private const float RELEASE_STRETCH = 1.1f;

    /// <summary>
    /// Pins go more than 50 ms of game time apart. Game frames add up a hair over 1/60 s each, so three of them pass
    /// 50 ms itself; the margin keeps the fourth frame the first that may release again.
    /// </summary>
    private const double RELEASE_INTERVAL = 0.055d;

    private LevelManager? _levelManager;
    private MazeConfiguration? _mazeConfiguration;
    private RigidBody? _rigidBody;
    private Animator? _animator;
    private RopeActor? _rope;
    private double _lastUnattach;
    private Vector3 _lastVelocity;
    private float _stretch;

    /// <summary>The level being played, fetched at every level start.</summary>
    public MazeConfiguration? MazeConfiguration => _mazeConfiguration;

    protected override void OnCreated()
    {
        // Taken here rather than in the constructor: the game time belongs to the scene, which a template has not yet.
        _lastUnattach = Scene!.Time;
        _levelManager = Scene.FindObjectOfType<LevelManager>(includeInactive: true);
        _rigidBody = GetComponent<RigidBody>();
        _animator = GetComponent<Animator>();
    }

    protected override void OnFirstFrame()
    {
        _rigidBody!.IsKinematic = true;
        _animator?.SetTrigger(HAPPY_TRIGGER);
        InitializeEvents();
    }

    protected override void OnFrame()
    {
        var velocity = _rigidBody!.Velocity;
        float speed = velocity.Length();
        _animator?.SetFloat(BLEND_FLOAT, speed);
        _animator?.SetFloat(IMPACT_FLOAT, _rigidBody.IsKinematic ? 0f : (_lastVelocity - velocity).Length());
        _lastVelocity = _rigidBody.IsKinematic ? Vector3.Zero : velocity;
        LookAtChain();
        if (!(speed > TURN_SPEED))
        {
            return;
        }

        var direction = velocity / speed;
        float angle = Rotation.Angle(Vector3.UnitZ, direction);
        float heading = direction.X > 0f ? angle : -angle;
        Transform.LocalRotation = Rotation.Slerp(Transform.LocalRotation, Rotation.FromEuler(0f, heading, 0f), TURN_FACTOR);
    }

    protected override void OnPhysicsStep()
    {
        if (!EnsureRope())
        {
            return;
        }

        float ratio = _rope!.CurrentLength / _rope.RestLength;
        _stretch = ratio;
        if (ratio > WARNING_STRETCH)
        {
            EventDispatcher.Of(this).Notify(Constants.EventKeys.ROPE_STRETCHED);
        }

        double now = Scene!.Time;
        if (ratio > RELEASE_STRETCH && now - _lastUnattach > RELEASE_INTERVAL)
        {
            if (FirstStaticAttachment() is { IsDestroyed: false } pin)
            {
                Scene.Destroy(pin);
            }

            _lastUnattach = now;
        }
    }

    private void InitializeEvents()
    {
        var events = EventDispatcher.Of(this);
        events.Listen(Constants.EventKeys.LEVEL_START, OnLevelStart, owner: this);
        events.Listen(Constants.EventKeys.LEVEL_FAILED, () => _rigidBody!.IsKinematic = true, owner: this);
        events.Listen(Constants.EventKeys.LEVEL_SUCCESS, () => _rigidBody!.IsKinematic = true, owner: this);
    }

    private void OnLevelStart()
    {
        _animator?.SetTrigger(HAPPY_TRIGGER);
        _mazeConfiguration = _levelManager!.GetLevelConfiguration();
        _rigidBody!.IsKinematic = false;

        // No pin was released lately, whatever the level before did: the release timer starts as in a new game's level.
        _lastUnattach = double.NegativeInfinity;
        _lastVelocity = Vector3.Zero;
        _stretch = 0f;

        // Upright and facing +z, as at the game's start. The character is carried by the tilted maze and ends a level
        // leaning with it: kept, that lean would set its sphere off its feet on the levelled maze, and with its
        // heading it would make a level played after another go otherwise than the same level played first.
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = new Vector3(
            MazeHelper.GetXPosition(_mazeConfiguration, _mazeConfiguration.startPosition.Column),
            0f,
            MazeHelper.GetZPosition(_mazeConfiguration, _mazeConfiguration.startPosition.Row));
    }

    /// <summary>A taut chain turns the head toward where it pulls from: the character feels it tug.</summary>
    private void LookAtChain()
    {
        float weight = Math.Clamp((_stretch - LOOK_BACK_STRETCH) / (WARNING_STRETCH - LOOK_BACK_STRETCH), 0f, 1f);
        if (weight <= 0f || _rope is not { IsDestroyed: false, ParticleCount: > PULL_LINKS * 2 } rope)
        {
            _animator?.SetFloat(LOOK_WEIGHT_FLOAT, 0f);
            return;
        }

        // Whichever end is tied to the character, read the chain a few links in from it.
        var here = Transform.Position;
        int last = rope.ParticleCount - 1;
        bool fromEnd = Vector3.DistanceSquared(rope.GetParticleWorldPosition(last), here) < Vector3.DistanceSquared(rope.GetParticleWorldPosition(0), here);
        var pull = rope.GetParticleWorldPosition(fromEnd ? last - PULL_LINKS : PULL_LINKS) - here;
        var local = PortableNumerics.Transform(pull, Quaternion.Conjugate(Transform.Rotation));
        if (local.X * local.X + local.Z * local.Z < 1e-6f)
        {
            _animator?.SetFloat(LOOK_WEIGHT_FLOAT, 0f);
            return;
        }

        _animator?.SetFloat(LOOK_YAW_FLOAT, PortableMath.Atan2(local.X, local.Z) * 180f / MathF.PI);
        _animator?.SetFloat(LOOK_WEIGHT_FLOAT, weight);
    }

    private bool EnsureRope()
    {
        if (_rope is { IsDestroyed: false })
        {
            return true;
        }

        _rope = Scene!.FindObjectOfType<RopeActor>();
        return _rope is not null;
    }

    /// <summary>The first static pin on the rope's object, in the order the pins were added.</summary>
    private ParticleAttachment? FirstStaticAttachment()
    {
        var components = _rope!.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleAttachment { AttachmentType: AttachmentType.Static } attachment)
            {
                return attachment;
            }
        }

        return null;
    }
}
