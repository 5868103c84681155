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
    private readonly DampingMemo[] _dampingShares;
    private readonly LinkDamping[] _linkDamping;
    private readonly BendingTerms[] _bending;

    // Each candidate's contact plane for the substep (see StaticBoxCache.ContactPlane), at its place in Candidates.
    private readonly Vector3[] _contactNormal;
    private readonly float[] _contactOffset;
    private readonly float[] _contactDepth;
    private int _freeCount;

    // The element holding added length not yet paid out (-1 when none), and the particle new ones copy from.
    private int _growing = -1;
    private int _growthSource;

    // The particle waiting at the cursor, held still there until it is paid out (-1 when none).
    private int _atCursor = -1;

    public RopeParticles(RopeBlueprint blueprint)
    {
        int generated = blueprint.ParticleCount;
        Capacity = generated + Math.Max(0, blueprint.PooledParticles);
        Spacing = blueprint.ParticleSpacing;
        Position = new Vector3[Capacity];
        Velocity = new Vector3[Capacity];
        SubstepStart = new Vector3[Capacity];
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
        _contactNormal = new Vector3[Capacity * MaxCandidates];
        _contactOffset = new float[Capacity * MaxCandidates];
        _contactDepth = new float[Capacity * MaxCandidates];
        _free = new int[Capacity];
        _dampingShares = new DampingMemo[Capacity];
        _linkDamping = new LinkDamping[Capacity];
        _bending = new BendingTerms[Capacity];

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

    /// <summary>Bumped whenever particles are added or removed; drawing caches compare it.</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>Bumped whenever particles are removed or the length is changed; attachments re-bind when it changes.</summary>
    public int BindingVersion { get; private set; }

    /// <summary>Steps simulated so far; drawing caches compare it.</summary>
    public long StepCount { get; private set; }

    /// <summary>Whether <see cref="Position"/> holds solver coordinates (else the actor's own frame).</summary>
    public bool InSolverFrame { get; set; }

    public Vector3[] Position { get; }

    public Vector3[] Velocity { get; }

    public Vector3[] SubstepStart { get; }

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
            Position[s] = PortableNumerics.Transform(Position[s], matrix);
            Velocity[s] = PortableNumerics.TransformNormal(Velocity[s], matrix);
            StepStart[s] = PortableNumerics.Transform(StepStart[s], matrix);
        }
    }

    /// <summary>
    /// Makes the rest length <paramref name="newLength"/> (as far as the pool allows) at the element under
    /// <paramref name="cursor"/> (0..1 along the rope). Removed length goes at once, and the element that remains
    /// is reeled in at a bounded speed. Added length is the rope's at once, so the rest length is the new one from
    /// now on, and is paid out from the cursor (see <see cref="PayOut"/>): the rope comes out of it a particle at a
    /// time, each copying mass, radius, filter and colour from the particle at <paramref name="source"/>, instead of
    /// all its particles being laid there at once, from where the new length would burst out.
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
        if (_growing >= 0)
        {
            // Length still waiting at the cursor from an earlier change becomes an ordinary element first.
            StopGrowing();
            remaining = Rest[e] + (Math.Max(0f, newLength) - RestLength);
        }

        float distance = Vector3.Distance(Position[Order[e]], Position[Order[e + 1]]);
        if (remaining > Rest[e])
        {
            // Each particle the pool gives carries a spacing of the added length.
            float added = MathF.Min(remaining - Rest[e], _freeCount * Spacing);
            _growthSource = sourceSlot;
            if (added >= Spacing && _freeCount > 0)
            {
                Extrude(e, Rest[e], distance);
                _growing = e;
                Rest[e] = added;
                Length[e] = 0f;
            }
            else
            {
                Rest[e] += added;
                Length[e] = distance;
            }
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

            // Held from where the element stands now, so that the removed length does not snap into place.
            Rest[e] = Math.Max(0f, remaining);
            Length[e] = Vector3.Distance(Position[Order[e]], Position[Order[e + 1]]);
        }

        TopologyVersion++;
        BindingVersion++;
        CountPending();
    }

    /// <summary>
    /// Moves held lengths toward the rest lengths by at most <paramref name="budget"/> in all, nearest the start
    /// first. Added length waits at the cursor in an element held at length 0, which keeps the next particle there;
    /// once the element in front of it has been paid out in full, a new particle takes the place at the cursor and
    /// the one before it is paid out by a spacing. The rope is thus pushed out of the cursor at the pay-out speed, a
    /// particle at a time.
    /// </summary>
    public void PayOut(float budget)
    {
        if (PendingPayOut == 0)
        {
            return;
        }

        for (var e = 0; e < ElementCount && budget > 0f; e++)
        {
            if (e == _growing)
            {
                continue;
            }

            float difference = Rest[e] - Length[e];
            float move = Math.Clamp(difference, -budget, budget);
            Length[e] += move;
            budget -= MathF.Abs(move);
        }

        int waiting = _growing;
        while (waiting >= 0 && budget > 0f && MathF.Abs(Rest[waiting + 1] - Length[waiting + 1]) <= 1e-6f)
        {
            if (Rest[waiting] < Spacing || _freeCount == 0)
            {
                // What is left (less than a spacing, or what the pool cannot carry) is paid out as an ordinary element.
                StopGrowing();
                break;
            }

            // The particle held at the cursor leaves it: its element is paid out by a spacing from length 0, with
            // what is left of this step's budget to begin with.
            Extrude(waiting, Spacing, 0f);
            Rest[waiting] -= Spacing;
            float move = MathF.Min(budget, Spacing);
            Length[waiting + 1] = move;
            budget -= move;
        }

        CountPending();
    }

    private void StopGrowing()
    {
        _growing = -1;
        if (_atCursor >= 0)
        {
            RemovePin(_atCursor);
            _atCursor = -1;
        }
    }

    private void SetMass(int slot, float mass)
    {
        Mass[slot] = mass;
        BaseInverseMass[slot] = mass > 0f ? 1f / mass : 0f;
        InverseMass[slot] = BaseInverseMass[slot];
    }

    // Puts a new particle at the near end of element e, where the cursor is: element e now ends at it (its rest and
    // held length are left to the caller), and the element after it, to the old far end, gets the given rest and
    // held length. The attachments keep their slots, so nothing re-binds.
    private void Extrude(int e, float restAfter, float lengthAfter)
    {
        int at = e + 1;
        int a = Order[e];
        int slot = _free[--_freeCount];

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
        Rest[at] = restAfter;
        Length[at] = lengthAfter;

        int source = Alive[_growthSource] ? _growthSource : a;
        Position[slot] = Position[a];
        StepStart[slot] = StepStart[a];
        SubstepStart[slot] = Position[a];
        Velocity[slot] = Velocity[a];
        SetMass(slot, Mass[source]);
        Radius[slot] = Radius[source];
        Filter[slot] = Filter[source];
        Color[slot] = Color[source];
        PinCount[slot] = 0;
        CandidateCount[slot] = 0;
        Alive[slot] = true;
        TopologyVersion++;

        // The new particle is held still at the cursor, so that paying out the element in front of it pushes the
        // rope out at the pay-out speed instead of the two recoiling from each other; the one before it goes free.
        if (_atCursor >= 0)
        {
            RemovePin(_atCursor);
        }

        _atCursor = slot;
        AddPin(slot);
    }

    // Takes the particle at rope index `at` out; the element before it now reaches the particle after it.
    private void RemoveAt(int at)
    {
        int slot = Order[at];
        if (slot == _atCursor)
        {
            _atCursor = -1;
        }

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
