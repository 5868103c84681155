using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Physics;

namespace TetherMaze.Engine.Animation;

/// <summary>
/// Procedural clips for a little two-legged figure, played on named parts below its object from the animator's
/// parameters: idle and run blended by the speed float, a short cheer on the cheer trigger, and a fall flat on
/// the fall trigger. Held still (kinematic) on its feet it cheers on; held below the ground of its physics frame
/// (it has dropped into a pit) it tumbles on down out of sight over half a second. Only the drawn parts move:
/// the object, its body and its colliders are left where physics and the game put them.
/// Two reactions lie over the clips: a squash that springs back when the impact float jumps (a landing, a wall
/// hit), and the head turned toward the look yaw by the look weight (the game points it at what tugs the figure).
/// </summary>
public sealed class FigureAnimation : Behaviour
{
    public const string FigureName = "Figure";

    private Animator? _animator;
    private RigidBody? _body;
    private Transform? _figure;
    private Transform? _torso;
    private Transform? _head;
    private Transform? _armLeft;
    private Transform? _armRight;
    private Transform? _legLeft;
    private Transform? _legRight;

    private float _time;
    private float _phase;
    private float _run;
    private float _cheer = float.PositiveInfinity;
    private float _fallen = -1f;
    private float _sinking = -1f;
    private Vector3 _torsoRest;
    private Vector3 _headRest;
    private float _squash;
    private float _squashTime;
    private float _look;

    public string SpeedParameter { get; set; } = "Blend";

    public string CheerTrigger { get; set; } = "happy";

    public string FallTrigger { get; set; } = "fall";

    /// <summary>Speed lost in the last frame, in world units per second; above <see cref="ImpactThreshold"/> it squashes.</summary>
    public string ImpactParameter { get; set; } = "Impact";

    /// <summary>Where the head should look, in degrees about the figure's up from straight ahead (positive: to its right).</summary>
    public string LookYawParameter { get; set; } = "LookYaw";

    /// <summary>How much to look there, 0 to 1.</summary>
    public string LookWeightParameter { get; set; } = "LookWeight";

    public float ImpactThreshold { get; set; } = 1f;

    /// <summary>The impact that squashes in full; softer ones squash in proportion.</summary>
    public float FullImpact { get; set; } = 4f;

    /// <summary>How far the head turns at most: a look over the shoulder, not an owl's.</summary>
    public float MaxLookDegrees { get; set; } = 110f;

    /// <summary>How much of its height the figure gives at the deepest of a full squash.</summary>
    public float SquashDepth { get; set; } = 0.24f;

    /// <summary>How strongly the figure is squashed now, before the spring back (0 when at rest).</summary>
    public float Squash { get; private set; }

    /// <summary>The head's turn toward the look yaw now, in degrees.</summary>
    public float HeadTurn => _look;

    private const float SquashDecay = 11f;
    private const float SquashSpring = 24f;

    /// <summary>Speed at which the run is in full swing, in world units per second.</summary>
    public float FullRunSpeed { get; set; } = 2.5f;

    /// <summary>How far below the ground a held figure counts as down a pit.</summary>
    public float PitDepth { get; set; } = 0.04f;

    public float SinkSeconds { get; set; } = 0.5f;

    public float SinkDistance { get; set; } = 0.9f;

    /// <summary>Seconds since it began to tumble into a pit; negative while it is not.</summary>
    public float SinkingFor => _sinking;

    /// <summary>Whether it lies fallen after the fall trigger.</summary>
    public bool IsFallen => _fallen >= 0f;

    protected internal override void OnCreated()
    {
        _animator = GetComponent<Animator>();
        _body = GetComponent<RigidBody>();
        _figure = Transform.Find(FigureName);
        _torso = _figure?.Find("Torso");
        _head = _torso?.Find("Head");
        _armLeft = _torso?.Find("ShoulderLeft");
        _armRight = _torso?.Find("ShoulderRight");
        _legLeft = _figure?.Find("HipLeft");
        _legRight = _figure?.Find("HipRight");
        _torsoRest = _torso?.LocalPosition ?? Vector3.Zero;
        _headRest = _head?.LocalPosition ?? Vector3.Zero;
    }

    protected internal override void OnFrame()
    {
        if (_figure is null || _torso is null)
        {
            return;
        }

        float dt = Scene!.DeltaTime;
        _time += dt;
        ReadTriggers();

        float speed = _animator?.GetFloat(SpeedParameter) ?? 0f;
        bool held = _body is { IsKinematic: true };
        float target = held ? 0f : Math.Clamp(speed / FullRunSpeed, 0f, 1f);
        _run += (target - _run) * Math.Clamp(dt * 8f, 0f, 1f);
        _phase += dt * (3f + (9f * _run));

        UpdateReactions(held, dt);
        UpdatePit(held, dt);
        if (held && _fallen < 0f && _sinking < 0f && _cheer > 1.2f)
        {
            // Held on its feet, with nothing else to play: the win screen, the title.
            _cheer = 0f;
        }

        _cheer += dt;
        if (_fallen >= 0f)
        {
            _fallen += dt;
        }

        Pose();
    }

    private void ReadTriggers()
    {
        if (_animator is null)
        {
            return;
        }

        if (_animator.ConsumeTrigger(CheerTrigger))
        {
            _cheer = 0f;
            _fallen = -1f;
            _sinking = -1f;
        }

        if (_animator.ConsumeTrigger(FallTrigger))
        {
            _fallen = 0f;
        }
    }

    private void UpdateReactions(bool held, float dt)
    {
        float impact = held ? 0f : _animator?.GetFloat(ImpactParameter) ?? 0f;
        _squashTime += dt;
        Squash = _squash * PortableMath.Exp(-SquashDecay * _squashTime) * PortableMath.Cos(SquashSpring * _squashTime);
        float strength = Math.Clamp(impact / FullImpact, 0f, 1f);

        // A new knock only when it is harder than what is left of the last one.
        if (impact > ImpactThreshold && strength > MathF.Abs(Squash))
        {
            _squash = Squash = strength;
            _squashTime = 0f;
        }

        float weight = held ? 0f : Math.Clamp(_animator?.GetFloat(LookWeightParameter) ?? 0f, 0f, 1f);
        float yaw = Math.Clamp(_animator?.GetFloat(LookYawParameter) ?? 0f, -MaxLookDegrees, MaxLookDegrees);

        // Eased: the head turns in about a tenth of a second and back a little slower.
        float target = yaw * weight;
        _look += (target - _look) * Math.Clamp(dt * (MathF.Abs(target) > MathF.Abs(_look) ? 12f : 6f), 0f, 1f);
    }

    private void UpdatePit(bool held, float dt)
    {
        bool below = false;
        if (held && Scene!.GetSimulation<PhysicsWorld>() is { } physics)
        {
            below = physics.WorldToFramePoint(Transform.Position).Y < -PitDepth;
        }

        if (!below)
        {
            _sinking = -1f;
            return;
        }

        _sinking = _sinking < 0f ? 0f : _sinking + dt;
    }

    private void Pose()
    {
        float swing = PortableMath.Sin(_phase);
        float legSwing = (6f + (38f * _run)) * swing;
        float armSwing = (5f + (45f * _run)) * swing;
        float breathe = PortableMath.Sin(_time * 2.2f) * 0.008f;
        float bob = MathF.Abs(PortableMath.Sin(_phase)) * 0.045f * _run;
        float lean = 12f * _run;

        var figurePosition = Vector3.Zero;
        var figureRotation = Quaternion.Identity;
        float armRaise = 0f;

        if (_cheer < 1.2f && _fallen < 0f && _sinking < 0f)
        {
            // Two little hops with both arms up.
            float hop = MathF.Abs(PortableMath.Sin(_cheer / 1.2f * MathF.PI * 2f));
            figurePosition.Y += hop * 0.12f;
            armRaise = 150f * PortableMath.Sin(MathF.Min(_cheer / 0.25f, 1f) * MathF.PI * 0.5f) * (1f - Smooth(1f, 1.2f, _cheer));
            legSwing *= 0.3f;
        }

        if (_fallen >= 0f)
        {
            // Flat on its back, legs and arms flung up.
            float t = Smooth(0f, 0.35f, _fallen);
            figureRotation = Rotation.FromEuler(-85f * t, 0f, 0f);
            figurePosition.Y += 0.12f * t;
            figurePosition.Z -= 0.2f * t;
            armRaise = 100f * t;
            legSwing = -25f * t;
        }

        if (_sinking >= 0f)
        {
            // Down the pit, head over heels, gathering speed.
            float t = Math.Clamp(_sinking / SinkSeconds, 0f, 1f);
            figurePosition.Y -= SinkDistance * t * t;
            figureRotation = Rotation.FromEuler(220f * t, 40f * t, 60f * t);
            armRaise = 160f * t;
        }

        float squash = Squash * SquashDepth;
        _figure!.LocalPosition = figurePosition;
        _figure.LocalRotation = figureRotation;
        _figure.LocalScale = new Vector3(1f + (squash * 0.5f), 1f - squash, 1f + (squash * 0.5f));
        _torso!.LocalPosition = _torsoRest + new Vector3(0f, bob + breathe, 0f);
        _torso.LocalRotation = Rotation.FromEuler(lean, 0f, 0f);
        if (_head is not null)
        {
            _head.LocalPosition = _headRest;
            _head.LocalRotation = Rotation.FromEuler(-lean * 0.5f, _look + (PortableMath.Sin(_time * 0.9f) * 8f * (1f - _run)), 0f);
        }

        SetSwing(_armLeft, -armSwing - armRaise, -8f - (armRaise * 0.15f));
        SetSwing(_armRight, armSwing - armRaise, 8f + (armRaise * 0.15f));
        SetSwing(_legLeft, legSwing, 0f);
        SetSwing(_legRight, -legSwing, 0f);
    }

    private static void SetSwing(Transform? pivot, float forward, float outward)
    {
        if (pivot is not null)
        {
            pivot.LocalRotation = Rotation.FromEuler(forward, 0f, outward);
        }
    }

    private static float Smooth(float from, float to, float t)
    {
        float u = Math.Clamp((t - from) / (to - from), 0f, 1f);
        return u * u * (3f - (2f * u));
    }
}
