using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// A simulated rope: the particles of a generated blueprint, stepped by the <see cref="RopeSolver"/> found on its
/// object or above it. It joins that solver once it has a generated blueprint and such a parent (checked when the
/// blueprint is set and at every physics step and frame), so it may be given its blueprint before or after it is
/// placed under the solver. Until it joins, its particles stay in its own frame.
/// </summary>
public sealed class RopeActor : Behaviour
{
    /// <summary>
    /// A tension of one newton stretches the rope by this fraction of its length (its elastic modulus is the
    /// inverse). At a third longer than its length the maze's chain pulls a 2 kg character back with more than half
    /// of what full tilt pulls it on with; <see cref="MaxStretch"/> stops it a little further on.
    /// </summary>
    public const float DefaultStretchCompliance = 0.09f;

    /// <summary>Enough internal friction that a hanging rope stops bouncing within a second or two.</summary>
    public const float DefaultStretchDamping = 0.5f;

    private readonly List<ParticleAttachment> _attachments = [];
    private RopeBlueprint? _blueprint;
    private RopeSolver? _solver;

    /// <summary>The rope's own blueprint; give it a copy, since the rope keeps using it.</summary>
    public RopeBlueprint? Blueprint
    {
        get => _blueprint;
        set
        {
            if (ReferenceEquals(value, _blueprint))
            {
                return;
            }

            LeaveSolver();
            _blueprint = value;
            Particles = null;
            TryJoin();
        }
    }

    /// <summary>XPBD compliance of bending, per unit of the rope's mass per length (0 is stiff).</summary>
    public float BendCompliance { get; set; } = 0.01f;

    /// <summary>Stretch per newton of tension, as a fraction of length (see <see cref="DefaultStretchCompliance"/>).</summary>
    public float StretchCompliance { get; set; } = DefaultStretchCompliance;

    /// <summary>
    /// Internal friction: newtons of extra tension per unit of strain rate (a rope stretching by its whole length
    /// per second). It settles a bouncing rope; swinging is left to the solver's damping.
    /// </summary>
    public float StretchDamping { get; set; } = DefaultStretchDamping;

    /// <summary>
    /// How fast, in units per second, length added or removed by the length cursor is paid out or reeled in: a
    /// spacing of 0.1 per physics step of 0.02 s, at which a chain unwinds from where it is tied rather than
    /// bursting out.
    /// </summary>
    public float PayOutSpeed { get; set; } = 5f;

    /// <summary>
    /// No particle moves faster than this many times the speed of the rope's fastest tied end, plus
    /// <see cref="WhipSpeedMargin"/> (0 or less: no limit). A chain goes where its ends take it; faster than that
    /// is a whip.
    /// </summary>
    public float WhipSpeedFactor { get; set; } = 1.5f;

    /// <summary>Units per second any particle may move at, on top of its ends' speed: a rope falls off a post or into a corner.</summary>
    public float WhipSpeedMargin { get; set; } = 1.5f;

    /// <summary>
    /// The longest the rope may be, as a multiple of its rest length (0 or less: no limit): a body tied to an end
    /// of it goes no further (see the dynamic attachment). A real chain stops its load at its length; this one
    /// gives a little more, so that the maze's ways longer than their chains (up to about 1.55 of it) can be walked.
    /// </summary>
    public float MaxStretch { get; set; } = 1.57f;

    /// <summary>
    /// The most tension, in newtons, any element holds (0 or less: no limit); past it the rope gives way like an
    /// elastic at its yield. A pin of the coil goes when the whole rope is a tenth too long, and a short free end
    /// beyond a still-pinned coil gets there only by stretching a lot: without this limit it would hold the
    /// character back with tens of newtons long before. 3.5 N is well over half of full tilt's pull on the maze's
    /// 2 kg character (about 5.5 N past friction), so the character still pulls the coil off its post.
    /// </summary>
    public const float DefaultMaxTension = 3.5f;

    /// <summary>See <see cref="DefaultMaxTension"/>.</summary>
    public float MaxTension { get; set; } = DefaultMaxTension;

    public RopeSolver? Solver => _solver;

    public bool IsInSolver => _solver is not null;

    /// <summary>The sum of the rest lengths of the rope's elements (pairs of consecutive particles).</summary>
    public float RestLength => Particles?.RestLength ?? 0f;

    /// <summary>The sum of the present distances of consecutive particles; 0 while the rope is not in a solver.</summary>
    public float CurrentLength => _solver is null || Particles is null ? 0f : Particles.CurrentLength;

    /// <summary>Particles in the rope, from its start to its end.</summary>
    public int ParticleCount => Particles?.Count ?? 0;

    public int ElementCount => Particles?.ElementCount ?? 0;

    /// <summary>Particles the length cursor may still add.</summary>
    public int FreeParticles => Particles?.FreeSlots ?? 0;

    /// <summary>The attachments on this object, in the order they were added (destroyed ones leave at once).</summary>
    public IReadOnlyList<ParticleAttachment> Attachments
    {
        get
        {
            for (var i = _attachments.Count - 1; i >= 0; i--)
            {
                if (_attachments[i].IsDestroyed)
                {
                    _attachments.RemoveAt(i);
                }
            }

            return _attachments;
        }
    }

    internal RopeParticles? Particles { get; private set; }

    // Destroyed attachments stay here until the end of the frame; the step skips them and releases their pins.
    internal List<ParticleAttachment> AttachmentList => _attachments;

    public Vector3 GetParticleVelocity(int index) => Particles!.Velocity[Slot(index)];

    public float GetParticleRadius(int index) => Particles!.Radius[Slot(index)];

    /// <summary>
    /// World position of a particle, between its state at the start of the last step (0) and its present one (1),
    /// so that drawing can interpolate like the rigid bodies do.
    /// </summary>
    public Vector3 GetParticleWorldPosition(int index, float interpolation = 1f)
    {
        int slot = Slot(index);
        var particles = Particles!;
        var local = PortableNumerics.Lerp(particles.StepStart[slot], particles.Position[slot], Math.Clamp(interpolation, 0f, 1f));
        return PortableNumerics.Transform(local, FrameToWorld());
    }

    /// <summary>The matrix from the particles' frame (the solver's, or the rope's own before it joins) to the world.</summary>
    public Matrix4x4 FrameToWorld() => (_solver?.Transform ?? Transform).WorldMatrix;

    internal void AddAttachment(ParticleAttachment attachment)
    {
        if (!_attachments.Contains(attachment))
        {
            _attachments.Add(attachment);
        }

        TryJoin();
    }

    internal void RemoveAttachment(ParticleAttachment attachment)
    {
        if (Particles is not null)
        {
            attachment.Unbind(Particles);
        }

        _attachments.Remove(attachment);
    }

    /// <summary>Used by <see cref="LengthCursor"/>: attachments re-bind at the next step to the particles that remain.</summary>
    internal void ChangeLength(float cursor, float source, float newLength)
    {
        TryJoin();
        if (Particles is null)
        {
            return;
        }

        UnbindAll();
        Particles.ChangeLength(cursor, source, newLength);
    }

    /// <summary>Joins the solver above (or leaves the one it is no longer under).</summary>
    internal void TryJoin()
    {
        if (Particles is null && _blueprint is { IsGenerated: true } && !IsDestroyed)
        {
            Particles = new RopeParticles(_blueprint);
        }

        var solver = IsDestroyed ? null : SceneObject.GetComponentInParent<RopeSolver>();
        if (solver is { IsDestroyed: true })
        {
            solver = null;
        }

        if (ReferenceEquals(solver, _solver))
        {
            return;
        }

        LeaveSolver();
        if (solver is null || Particles is null)
        {
            return;
        }

        Particles.TransformAll(PortableNumerics.Multiply(Transform.WorldMatrix, SolverFrame.Invert(solver.Transform.WorldMatrix)));
        Particles.InSolverFrame = true;
        _solver = solver;
        solver.AddActor(this);
    }

    internal void LeaveSolver()
    {
        if (_solver is null)
        {
            return;
        }

        UnbindAll();
        if (Particles is not null)
        {
            Particles.TransformAll(PortableNumerics.Multiply(_solver.Transform.WorldMatrix, SolverFrame.Invert(Transform.WorldMatrix)));
            Particles.InSolverFrame = false;
        }

        _solver.RemoveActor(this);
        _solver = null;
    }

    protected internal override void OnCreated()
    {
        foreach (var component in SceneObject.Components)
        {
            if (component is ParticleAttachment attachment && !component.IsDestroyed && !_attachments.Contains(attachment))
            {
                _attachments.Add(attachment);
            }
        }

        TryJoin();
    }

    protected internal override void OnPhysicsStep() => TryJoin();

    protected internal override void OnFrame() => TryJoin();

    protected internal override void OnDestroyed() => LeaveSolver();

    private void UnbindAll()
    {
        if (Particles is null)
        {
            return;
        }

        foreach (var attachment in _attachments)
        {
            attachment.Unbind(Particles);
        }
    }

    private int Slot(int index)
    {
        var particles = Particles ?? throw new InvalidOperationException("The rope has no particles: its blueprint is missing or not generated.");
        if ((uint)index >= (uint)particles.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return particles.Order[index];
    }
}
