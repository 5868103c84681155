using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// Binds one particle group of the rope on the same object to a target object. The binding is made at the first
/// solver step after target and group are set, from where the particles stand then; changing a setting re-binds,
/// destroying the component releases the particles (from the next step on).
///
/// Static: the particles become immovable and follow the target's full pose, carried rigidly.
/// Dynamic with an <see cref="IRopeBody"/> on the target: each particle is held at a fixed offset from the body's
/// centre (in the solver's frame: the body takes no torque, so the point does not turn with it). Within the
/// rope's substeps the body moves as a particle of its own mass; the velocity the pins gave it is handed back to
/// the body as one impulse at the end of the step. Dynamic without a body: the target is immovable and the
/// particles are held rigidly to it, keeping their own mass.
/// </summary>
public sealed class ParticleAttachment : Component
{
    private SceneObject? _target;
    private AttachmentType _type;
    private ParticleGroup? _group;
    private bool _dirty = true;

    private Mode _mode;
    private RopeParticles? _boundTo;
    private int _boundVersion;
    private int _count;
    private int[] _slots = [];
    private Vector3[] _offsets = [];
    private Vector3[] _from = [];
    private Vector3[] _to = [];

    private IRopeBody? _body;
    private float _bodyInverseMass;
    private Vector3 _bodyPosition;
    private Vector3 _bodyPrevious;
    private Vector3 _bodyVelocity;
    private Vector3 _bodyStartVelocity;
    private float _limitStretch;

    private enum Mode
    {
        Unbound,
        Static,
        Follow,
        Body,
    }

    public SceneObject? Target
    {
        get => _target;
        set
        {
            _target = value;
            _dirty = true;
        }
    }

    public AttachmentType AttachmentType
    {
        get => _type;
        set
        {
            _type = value;
            _dirty = true;
        }
    }

    /// <summary>A group of the rope's blueprint (or of any copy of it: groups name particles by index).</summary>
    public ParticleGroup? ParticleGroup
    {
        get => _group;
        set
        {
            _group = value;
            _dirty = true;
        }
    }

    /// <summary>Whether the attachment holds particles now.</summary>
    public bool IsBound => _mode != Mode.Unbound;

    /// <summary>The impulse the rope handed its target's body in the last step, in the body's frame (zero without a body).</summary>
    public Vector3 LastImpulse { get; private set; }

    protected internal override void OnCreated()
    {
        if (GetComponent<RopeActor>() is { } actor)
        {
            actor.AddAttachment(this);
        }
    }

    protected internal override void OnDestroyed() => GetActorOnObject()?.RemoveAttachment(this);

    internal void Unbind(RopeParticles particles)
    {
        if (_mode == Mode.Static && ReferenceEquals(particles, _boundTo))
        {
            for (var i = 0; i < _count; i++)
            {
                particles.RemovePin(_slots[i]);
            }
        }

        _mode = Mode.Unbound;
        _boundTo = null;
        _body = null;
        _count = 0;
    }

    internal void BeginStep(RopeParticles particles, in StepSettings settings, float limitStretch)
    {
        if (IsDestroyed || _target is null || _target.IsDestroyed)
        {
            if (_mode != Mode.Unbound)
            {
                Unbind(particles);
            }

            return;
        }

        if (_dirty || !ReferenceEquals(_boundTo, particles) || _boundVersion != particles.BindingVersion)
        {
            Unbind(particles);
            Bind(particles, in settings);
        }

        switch (_mode)
        {
            case Mode.Static:
            case Mode.Follow:
                var targetToSolver = PortableNumerics.Multiply(_target.Transform.WorldMatrix, settings.Frame.WorldToSolver);
                for (var i = 0; i < _count; i++)
                {
                    _from[i] = _to[i];
                    _to[i] = PortableNumerics.Transform(_offsets[i], targetToSolver);
                }

                break;
            case Mode.Body:
                var body = _body!;

                // Checked in every substep only near the limit: no part of the rope moves fast enough to make it a
                // tenth longer within one step (the whip limit sees to that).
                _limitStretch = limitStretch > 0f && particles.CurrentLength > 0.9f * limitStretch * particles.RestLength ? limitStretch : 0f;
                var velocity = PortableNumerics.TransformNormal(body.FrameVelocity, settings.Frame.FrameToSolver);
                _bodyInverseMass = Math.Max(0f, body.InverseMass);
                _bodyStartVelocity = velocity;
                _bodyVelocity = velocity;

                // The body has already been stepped: start the rope's substeps from where it was a step ago.
                _bodyPosition = PortableNumerics.Transform(body.FramePosition, settings.Frame.FrameToSolver) - velocity * settings.DeltaTime;
                break;
        }
    }

    /// <summary>How fast the target moves in this step, in the solver's frame (0 while unbound).</summary>
    internal float TargetSpeed(float dt) => _mode switch
    {
        Mode.Body => _bodyStartVelocity.Length(),
        Mode.Static or Mode.Follow when _count > 0 && dt > 0f => Vector3.Distance(_from[0], _to[0]) / dt,
        _ => 0f,
    };

    internal void Predict(RopeParticles particles, float fraction, float h)
    {
        if (_mode == Mode.Static)
        {
            for (var i = 0; i < _count; i++)
            {
                particles.Position[_slots[i]] = PortableNumerics.Lerp(_from[i], _to[i], fraction);
            }
        }
        else if (_mode == Mode.Body)
        {
            _bodyPrevious = _bodyPosition;
            _bodyPosition += _bodyVelocity * h;
        }
    }

    internal void SolvePins(RopeParticles particles, float fraction)
    {
        if (_mode == Mode.Follow)
        {
            for (var i = 0; i < _count; i++)
            {
                int s = _slots[i];
                if (particles.InverseMass[s] > 0f)
                {
                    particles.Position[s] = PortableNumerics.Lerp(_from[i], _to[i], fraction);
                }
            }
        }
        else if (_mode == Mode.Body)
        {
            for (var i = 0; i < _count; i++)
            {
                int s = _slots[i];
                float w = particles.InverseMass[s];
                float wSum = w + _bodyInverseMass;
                var d = particles.Position[s] - (_bodyPosition + _offsets[i]);
                float length = d.Length();
                if (wSum <= 0f || length < 1e-9f)
                {
                    continue;
                }

                var correction = d * (-1f / wSum);
                particles.Position[s] += correction * w;
                _bodyPosition -= correction * _bodyInverseMass;
            }
        }
    }

    // At its longest the rope is a cable: a body tied to one of its ends cannot take it any further. The excess
    // length is taken back along the end's last link, body and end particle together, so the rope stops the body
    // there however light its particles are (through a long run of light links a pull would take many passes).
    // Run after the contacts, the last pass of a substep to move particles.
    internal void HoldAtLimit(RopeParticles particles)
    {
        if (_mode != Mode.Body || _limitStretch <= 0f || _count != 1 || particles.Count < 2 || _bodyInverseMass <= 0f)
        {
            return;
        }

        int s = _slots[0];
        int neighbour;
        if (particles.Order[particles.Count - 1] == s)
        {
            neighbour = particles.Order[particles.Count - 2];
        }
        else if (particles.Order[0] == s)
        {
            neighbour = particles.Order[1];
        }
        else
        {
            return;
        }

        float excess = particles.CurrentLength - (_limitStretch * particles.RestLength);
        var link = particles.Position[s] - particles.Position[neighbour];
        float length = link.Length();
        if (excess <= 0f || length < 1e-6f)
        {
            return;
        }

        // Only what the body went outward in this substep is taken back: the cable stops it, and never flings it
        // back when the rope is long for other reasons (wrapped round a corner, say).
        var outward = link / length;
        float went = Vector3.Dot(_bodyPosition - _bodyPrevious, outward);
        float back = MathF.Min(MathF.Min(excess, length), went);
        if (back > 0f)
        {
            particles.Position[s] -= outward * back;
            _bodyPosition -= outward * back;
        }
    }

    internal void EndSubstep(float h)
    {
        if (_mode == Mode.Body)
        {
            _bodyVelocity = (_bodyPosition - _bodyPrevious) / h;
        }
    }

    internal void EndStep(in StepSettings settings)
    {
        LastImpulse = Vector3.Zero;
        if (_mode != Mode.Body || _bodyInverseMass <= 0f)
        {
            return;
        }

        var impulse = (_bodyVelocity - _bodyStartVelocity) / _bodyInverseMass;
        if (impulse.LengthSquared() > 0f && float.IsFinite(impulse.X + impulse.Y + impulse.Z))
        {
            LastImpulse = PortableNumerics.TransformNormal(impulse, settings.Frame.SolverToFrame);
            _body!.ApplyFrameImpulse(LastImpulse);
        }
    }

    private void Bind(RopeParticles particles, in StepSettings settings)
    {
        _dirty = false;
        _boundTo = particles;
        _boundVersion = particles.BindingVersion;
        if (_group is null || _target is null)
        {
            return;
        }

        var indices = _group.ParticleIndices;
        EnsureCapacity(indices.Count);
        _count = 0;
        foreach (var slot in indices)
        {
            if (slot >= 0 && slot < particles.Capacity && particles.Alive[slot])
            {
                _slots[_count++] = slot;
            }
        }

        if (_count == 0)
        {
            return;
        }

        _body = _type == AttachmentType.Dynamic ? _target.GetComponent<IRopeBody>() : null;
        if (_body is not null)
        {
            _mode = Mode.Body;
            var center = PortableNumerics.Transform(_body.FramePosition, settings.Frame.FrameToSolver);
            for (var i = 0; i < _count; i++)
            {
                _offsets[i] = particles.Position[_slots[i]] - center;
            }

            return;
        }

        _mode = _type == AttachmentType.Static ? Mode.Static : Mode.Follow;
        var solverToTarget = SolverFrame.Invert(PortableNumerics.Multiply(_target.Transform.WorldMatrix, settings.Frame.WorldToSolver));
        for (var i = 0; i < _count; i++)
        {
            var position = particles.Position[_slots[i]];
            _offsets[i] = PortableNumerics.Transform(position, solverToTarget);
            _to[i] = position;
            if (_mode == Mode.Static)
            {
                particles.AddPin(_slots[i]);
            }
        }
    }

    private void EnsureCapacity(int count)
    {
        if (_slots.Length >= count)
        {
            return;
        }

        _slots = new int[count];
        _offsets = new Vector3[count];
        _from = new Vector3[count];
        _to = new Vector3[count];
    }

    private RopeActor? GetActorOnObject()
    {
        // The object may already be gone from under us at the end of the frame; look among its components directly.
        foreach (var component in SceneObject.Components)
        {
            if (component is RopeActor actor)
            {
                return actor;
            }
        }

        return null;
    }
}
