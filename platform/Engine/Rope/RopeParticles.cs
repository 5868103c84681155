using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// The particles of one rope in fixed arrays sized once from its blueprint (its particles plus the pool), so that
/// neither a step nor a change of length allocates. A particle keeps its slot for life; the rope's sequence of
/// slots (<see cref="Order"/>) changes when the length cursor adds or removes particles, so groups and attachments,
/// which name slots, survive it. Element j joins Order[j] and Order[j + 1].
/// </summary>
internal sealed partial class RopeParticles
{
    public const int MaxCandidates = 12;

    /// <summary>Static boxes belong to category 0: a particle meets them when bit 0 of its mask (upper 16 bits) is set.</summary>
    public const uint StaticCategoryMask = 1u << 16;

    private readonly int[] _free;
    private int _freeCount;

    public RopeParticles(RopeBlueprint blueprint)
    {
        int generated = blueprint.ParticleCount;
        Capacity = generated + Math.Max(0, blueprint.PooledParticles);
        Spacing = blueprint.ParticleSpacing;
        Position = new Vector3[Capacity];
        Velocity = new Vector3[Capacity];
        SubstepStart = new Vector3[Capacity];
        Correction = new Vector3[Capacity];
        StepStart = new Vector3[Capacity];
        Mass = new float[Capacity];
        BaseInverseMass = new float[Capacity];
        InverseMass = new float[Capacity];
        Radius = new float[Capacity];
        Filter = new uint[Capacity];
        Color = new ColorF[Capacity];
        PinCount = new int[Capacity];
        Alive = new bool[Capacity];
        Order = new int[Capacity];
        Rest = new float[Capacity];
        Length = new float[Capacity];
        Candidates = new int[Capacity * MaxCandidates];
        CandidateCount = new byte[Capacity];
        _free = new int[Capacity];

        for (var i = 0; i < generated; i++)
        {
            Position[i] = blueprint.Positions[i];
            SetMass(i, blueprint.Masses[i]);
            Radius[i] = blueprint.Radii[i];
            Filter[i] = blueprint.Filters[i];
            Color[i] = blueprint.Colors[i];
            Alive[i] = true;
            Order[i] = i;
        }

        Count = generated;
        for (var e = 0; e < blueprint.DistanceConstraints.Count; e++)
        {
            Rest[e] = blueprint.DistanceConstraints[e].RestLength;
            Length[e] = Rest[e];
        }

        // Hand out the lowest free slot first, so a rope grown and shrunk again reuses the same slots.
        for (var slot = Capacity - 1; slot >= generated; slot--)
        {
            _free[_freeCount++] = slot;
        }

        Array.Copy(Position, StepStart, generated);
    }

    public int Capacity { get; }

    /// <summary>Particles in the rope now.</summary>
    public int Count { get; private set; }

    public int ElementCount => Math.Max(0, Count - 1);

    public int FreeSlots => _freeCount;

    /// <summary>Rest spacing of particles added by a change of length.</summary>
    public float Spacing { get; }

    /// <summary>Bumped whenever particles are added or removed; attachments re-bind when it changes.</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>Steps simulated so far; drawing caches compare it.</summary>
    public long StepCount { get; private set; }

    /// <summary>Whether <see cref="Position"/> holds solver coordinates (else the actor's own frame).</summary>
    public bool InSolverFrame { get; set; }

    public Vector3[] Position { get; }

    public Vector3[] Velocity { get; }

    public Vector3[] SubstepStart { get; }

    /// <summary>Corrections gathered by a Jacobi pass before they are applied.</summary>
    public Vector3[] Correction { get; }

    /// <summary>Positions at the start of the last step: the earlier of the two states drawing interpolates between.</summary>
    public Vector3[] StepStart { get; }

    public float[] Mass { get; }

    public float[] BaseInverseMass { get; }

    /// <summary>Inverse mass in use: 0 while a static attachment holds the particle.</summary>
    public float[] InverseMass { get; }

    public float[] Radius { get; }

    public uint[] Filter { get; }

    public ColorF[] Color { get; }

    public int[] PinCount { get; }

    public bool[] Alive { get; }

    public int[] Order { get; }

    /// <summary>Rest length of each element: what the rope's rest length sums.</summary>
    public float[] Rest { get; }

    /// <summary>Length each element's constraint holds now; differs from <see cref="Rest"/> while a change of length is paid out.</summary>
    public float[] Length { get; }

    public int[] Candidates { get; }

    public byte[] CandidateCount { get; }

    /// <summary>Elements whose held length has not reached the rest length yet.</summary>
    public int PendingPayOut { get; private set; }

    public float RestLength
    {
        get
        {
            float sum = 0f;
            for (var e = 0; e < ElementCount; e++)
            {
                sum += Rest[e];
            }

            return sum;
        }
    }

    public float CurrentLength
    {
        get
        {
            float sum = 0f;
            for (var e = 0; e < ElementCount; e++)
            {
                sum += Vector3.Distance(Position[Order[e]], Position[Order[e + 1]]);
            }

            return sum;
        }
    }

    public void AddPin(int slot)
    {
        PinCount[slot]++;
        InverseMass[slot] = 0f;
    }

    public void RemovePin(int slot)
    {
        if (PinCount[slot] > 0 && --PinCount[slot] == 0)
        {
            InverseMass[slot] = BaseInverseMass[slot];
        }
    }

    /// <summary>Moves every particle through a matrix (entering or leaving a solver's frame).</summary>
    public void TransformAll(Matrix4x4 matrix)
    {
        for (var j = 0; j < Count; j++)
        {
            int s = Order[j];
            Position[s] = Vector3.Transform(Position[s], matrix);
            Velocity[s] = Vector3.TransformNormal(Velocity[s], matrix);
            StepStart[s] = Vector3.Transform(StepStart[s], matrix);
        }
    }

    /// <summary>
    /// Adds or removes particles at the element under <paramref name="cursor"/> (0..1 along the rope) until the rest
    /// length is <paramref name="newLength"/>, as far as the pool allows. New particles copy mass, radius, filter,
    /// colour and velocity from the particle at <paramref name="source"/> and are laid evenly along the cursor's
    /// element; the constraints then pay the new length out (or reel removed length in) at a bounded speed rather
    /// than snapping, which would fling the rope.
    /// </summary>
    public void ChangeLength(float cursor, float source, float newLength)
    {
        if (Count < 2 || !float.IsFinite(newLength))
        {
            return;
        }

        int e = Math.Clamp((int)(Math.Clamp(cursor, 0f, 1f) * ElementCount), 0, ElementCount - 1);
        int sourceSlot = Order[(int)MathF.Round(Math.Clamp(source, 0f, 1f) * (Count - 1))];
        float remaining = Rest[e] + (Math.Max(0f, newLength) - RestLength);

        if (remaining > Rest[e])
        {
            while (remaining > Spacing && _freeCount > 0)
            {
                remaining -= Spacing;
                Insert(e + 1, sourceSlot, remaining);
            }

            Rest[e] = MathF.Min(remaining, Math.Max(Spacing, Rest[e]));
        }
        else
        {
            while (remaining <= 0f && Count > 2)
            {
                if (e + 1 < Count - 1)
                {
                    remaining += Rest[e + 1];
                    RemoveAt(e + 1);
                }
                else
                {
                    remaining += Rest[e - 1];
                    RemoveAt(e);
                    e--;
                }
            }

            Rest[e] = Math.Max(0f, remaining);
        }

        Length[e] = Vector3.Distance(Position[Order[e]], Position[Order[e + 1]]);
        TopologyVersion++;
        CountPending();
    }

    /// <summary>Moves held lengths toward the rest lengths by at most <paramref name="budget"/> in all, nearest the start first.</summary>
    public void PayOut(float budget)
    {
        if (PendingPayOut == 0)
        {
            return;
        }

        for (var e = 0; e < ElementCount && budget > 0f; e++)
        {
            float difference = Rest[e] - Length[e];
            float move = Math.Clamp(difference, -budget, budget);
            Length[e] += move;
            budget -= MathF.Abs(move);
        }

        CountPending();
    }

    private void SetMass(int slot, float mass)
    {
        Mass[slot] = mass;
        BaseInverseMass[slot] = mass > 0f ? 1f / mass : 0f;
        InverseMass[slot] = BaseInverseMass[slot];
    }

    // Puts a new particle at rope index `at`, between Order[at - 1] and the particle now at `at`; the element
    // before it is given `restBefore`, the one after it a full spacing.
    private void Insert(int at, int sourceSlot, float restBefore)
    {
        int slot = _free[--_freeCount];
        var a = Position[Order[at - 1]];
        var b = Position[Order[at]];
        float fraction = restBefore / (restBefore + Spacing);
        var position = Vector3.DistanceSquared(a, b) > 1e-12f ? Vector3.Lerp(a, b, fraction) : a + new Vector3(0f, -1e-4f * (Count + 1), 0f);

        for (var j = Count; j > at; j--)
        {
            Order[j] = Order[j - 1];
        }

        for (var j = Count - 1; j > at; j--)
        {
            Rest[j] = Rest[j - 1];
            Length[j] = Length[j - 1];
        }

        Order[at] = slot;
        Count++;
        Rest[at] = Spacing;
        Length[at] = Vector3.Distance(position, Position[Order[at + 1]]);

        Position[slot] = position;
        StepStart[slot] = position;
        SubstepStart[slot] = position;
        Velocity[slot] = Velocity[sourceSlot];
        SetMass(slot, Mass[sourceSlot]);
        Radius[slot] = Radius[sourceSlot];
        Filter[slot] = Filter[sourceSlot];
        Color[slot] = Color[sourceSlot];
        PinCount[slot] = 0;
        CandidateCount[slot] = 0;
        Alive[slot] = true;
    }

    // Takes the particle at rope index `at` out; the element before it now reaches the particle after it.
    private void RemoveAt(int at)
    {
        int slot = Order[at];
        Alive[slot] = false;
        PinCount[slot] = 0;
        _free[_freeCount++] = slot;
        for (var j = at; j < Count - 1; j++)
        {
            Order[j] = Order[j + 1];
        }

        for (var j = at; j < Count - 2; j++)
        {
            Rest[j] = Rest[j + 1];
            Length[j] = Length[j + 1];
        }

        Count--;
    }

    private void CountPending()
    {
        int pending = 0;
        for (var e = 0; e < ElementCount; e++)
        {
            if (MathF.Abs(Rest[e] - Length[e]) > 1e-6f)
            {
                pending++;
            }
            else
            {
                Length[e] = Rest[e];
            }
        }

        PendingPayOut = pending;
    }
}
