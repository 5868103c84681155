using System.Numerics;
using System.Runtime.CompilerServices;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rope;

/// <summary>One physics step of one rope: XPBD in substeps, one pass of each constraint kind per substep.</summary>
/// <remarks>
/// The step's loops are compiled fully optimised from their first call: they run thousands of times a frame from
/// the first frame of play, which would otherwise pass through the slower tiers of the JIT first.
/// </remarks>
internal sealed partial class RopeParticles
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(RopeActor actor, in StepSettings settings, StaticBoxCache boxes)
    {
        StepCount++;
        float dt = settings.DeltaTime;
        float h = settings.SubstepTime;
        float inverseH = 1f / h;
        float inverseH2 = inverseH * inverseH;
        var gravity = settings.Frame.Gravity;
        var attachments = actor.AttachmentList;

        PayOut(Math.Max(0f, actor.PayOutSpeed) * dt);
        if (settings.Pins)
        {
            for (var a = 0; a < attachments.Count; a++)
            {
                attachments[a].BeginStep(this, in settings, actor.MaxStretch);
            }
        }

        bool collide = settings.Collisions && boxes.Count > 0;
        if (collide)
        {
            boxes.GatherCandidates(this, in settings);
        }

        for (var j = 0; j < Count; j++)
        {
            int s = Order[j];
            StepStart[s] = Position[s];
        }

        // XPBD compliance is a softness in metres per newton; divided by h² it is weighed against inverse masses.
        float stretch = Math.Max(0f, actor.StretchCompliance) * inverseH2;
        float bend = Math.Max(0f, actor.BendCompliance) * inverseH2;
        float damping = Math.Max(0f, actor.StretchDamping) * h;

        // The most tension an element may hold, as the multiplier one pass may reach (force times h²).
        float greatestPull = actor.MaxTension > 0f ? actor.MaxTension * h * h : float.PositiveInfinity;

        float speedLimit = SpeedLimit(actor, attachments, dt);
        float speedLimit2 = speedLimit * speedLimit;

        // Masses, pins and lengths hold still through the substeps: what bending and damping take from them is
        // worked out once a step.
        if (settings.Bending)
        {
            PrepareBending(bend);
        }

        if (settings.Distance && damping > 0f)
        {
            PrepareDamping(damping);
        }

        for (var k = 0; k < settings.Substeps; k++)
        {
            float fraction = (k + 1f) / settings.Substeps;
            for (var j = 0; j < Count; j++)
            {
                int s = Order[j];
                SubstepStart[s] = Position[s];
                if (InverseMass[s] > 0f)
                {
                    var v = (Velocity[s] + gravity * h) * settings.DampingFactor;
                    Velocity[s] = v;
                    Position[s] += v * h;
                }
            }

            if (settings.Pins)
            {
                for (var a = 0; a < attachments.Count; a++)
                {
                    attachments[a].Predict(this, fraction, h);
                }
            }

            if (settings.Distance)
            {
                SolveDistances(stretch, greatestPull, (k & 1) == 0, collide ? boxes : null);
            }
            else if (collide)
            {
                for (var j = 0; j < Count; j++)
                {
                    PlaceContacts(Order[j], boxes);
                }
            }

            if (settings.Bending)
            {
                SolveBending();
            }

            if (settings.Pins)
            {
                for (var a = 0; a < attachments.Count; a++)
                {
                    attachments[a].SolvePins(this, fraction);
                }
            }

            if (collide)
            {
                SolveCollisions(in settings);
            }

            if (settings.Pins)
            {
                for (var a = 0; a < attachments.Count; a++)
                {
                    attachments[a].HoldAtLimit(this);
                }
            }

            for (var j = 0; j < Count; j++)
            {
                int s = Order[j];
                var v = (Position[s] - SubstepStart[s]) * inverseH;
                float speed2 = v.LengthSquared();
                Velocity[s] = speed2 > speedLimit2 ? v * MathF.Sqrt(speedLimit2 / speed2) : v;
            }

            if (settings.Distance && damping > 0f)
            {
                DampLinks((k & 1) == 0);
            }

            if (settings.Pins)
            {
                for (var a = 0; a < attachments.Count; a++)
                {
                    attachments[a].EndSubstep(h);
                }
            }
        }

        Sleep(settings.SleepThreshold);
        if (settings.Pins)
        {
            for (var a = 0; a < attachments.Count; a++)
            {
                attachments[a].EndStep(in settings);
            }
        }
    }

    // A chain moves with its ends: where a particle is faster than its fastest end by far, energy has run into a
    // light part of it (a coil let go, a loop flung round a corner) and would come out as a whip. Above the limit
    // the particle's speed is cut, so that energy is lost, as links rubbing on each other lose it.
    private static float SpeedLimit(RopeActor actor, List<ParticleAttachment> attachments, float dt)
    {
        if (actor.WhipSpeedFactor <= 0f)
        {
            return float.PositiveInfinity;
        }

        float ends = 0f;
        for (var a = 0; a < attachments.Count; a++)
        {
            ends = MathF.Max(ends, attachments[a].TargetSpeed(dt));
        }

        return (actor.WhipSpeedFactor * ends) + actor.WhipSpeedMargin;
    }

    // XPBD, one ordered (Gauss-Seidel) pass a substep, sweeping the other way in every other substep so that no end
    // of the rope is favoured. One pass from a zero multiplier holds an element with the compliance plus h² times
    // its inverse masses, which is what keeps a stiff element of light particles stable: the rope is that little
    // softer than its compliance. Compliance scales with the element's length (the held one while added length is
    // paid out), so the rope stretches by StretchCompliance per newton whatever its resolution.
    //
    // Each element waits on the one before it, so the sweep leaves the processor mostly idle; the contact planes of
    // the substep, which depend only on where it started, are worked out in that idle time (when boxes are given).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveDistances(float complianceScale, float greatestPull, bool forward, StaticBoxCache? boxes)
    {
        int elements = ElementCount;
        if (boxes is not null && Count > 0)
        {
            PlaceContacts(Order[Count - 1], boxes);
        }

        for (var i = 0; i < elements; i++)
        {
            if (boxes is not null)
            {
                PlaceContacts(Order[i], boxes);
            }

            int e = forward ? i : elements - 1 - i;
            int a = Order[e];
            int b = Order[e + 1];
            float wa = InverseMass[a];
            float wb = InverseMass[b];
            float wSum = wa + wb;
            if (wSum <= 0f)
            {
                continue;
            }

            var d = Position[b] - Position[a];
            float length = d.Length();
            if (length < 1e-7f)
            {
                continue;
            }

            float lambda = MathF.Max(-(length - Length[e]) / (wSum + (complianceScale * MathF.Min(Rest[e], Length[e]))), -greatestPull);
            var correction = d * (lambda / length);
            Position[a] -= correction * wa;
            Position[b] += correction * wb;
        }
    }

    // The rope's internal friction, applied to the velocities a substep has produced: each element loses the share
    // 1 - exp(-gamma) of the speed at which it stretches or shortens, and as much of the speed at which its ends
    // pass each other sideways (links rubbing on links), shared by mass so momentum is kept. Without the sideways
    // part a taut chain lying on the frictionless floor buzzes from side to side many times a second. Every such
    // update can only lower the kinetic energy, so however strong the damper it cannot make the rope unstable, and
    // the ordered sweep (in alternating directions) reaches the slow stretching modes of a long rope, such as the
    // bounce of a hanging one. Positions are left alone, so the stretch at rest is exactly what the compliance
    // says; a rope moving as a whole (swinging, sliding) is not slowed by it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DampLinks(bool forward)
    {
        int elements = ElementCount;
        for (var i = 0; i < elements; i++)
        {
            int e = forward ? i : elements - 1 - i;
            ref readonly var link = ref _linkDamping[e];
            if (!link.Active)
            {
                continue;
            }

            int a = Order[e];
            int b = Order[e + 1];

            // Along the link and across it alike: the whole relative velocity loses the same share.
            var change = (Velocity[b] - Velocity[a]) * link.Share;
            Velocity[a] -= change * InverseMass[a];
            Velocity[b] += change * InverseMass[b];
        }
    }

    private void PrepareDamping(float dampingScale)
    {
        for (var e = 0; e < ElementCount; e++)
        {
            float wSum = InverseMass[Order[e]] + InverseMass[Order[e + 1]];
            float rest = MathF.Min(Rest[e], Length[e]);
            _linkDamping[e] = wSum <= 0f || rest <= 0f
                ? default
                : new LinkDamping(true, DampingShare(e, -dampingScale * wSum / rest, wSum));
        }
    }

    // An element's share depends on its masses and length alone, which rarely change from one step to the next:
    // it is kept with what it was worked out from and worked out again only when that differs.
    private float DampingShare(int e, float exponent, float wSum)
    {
        ref var memo = ref _dampingShares[e];
        if (memo.Exponent != exponent || memo.InverseMassSum != wSum)
        {
            memo = new DampingMemo(exponent, wSum, -(1f - PortableMath.Exp(exponent)) / wSum);
        }

        return memo.Share;
    }

    private readonly record struct DampingMemo(float Exponent, float InverseMassSum, float Share);

    /// <summary>An element's damping for the step: whether it has any, and the share of its relative velocity it takes, divided by its inverse masses.</summary>
    private readonly record struct LinkDamping(bool Active, float Share);

    // Bending pulls each particle toward the centroid of itself and its two neighbours (zero for a straight rope).
    // Compliance is divided by the local mass per length, so a light and a heavy rope drape alike; the one-pass
    // remainder is taken off as for distances.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveBending()
    {
        // In three interleaved sweeps: the constraints of one sweep share no particle, so each one's work does not
        // wait for the one before it.
        for (var first = 1; first <= 3; first++)
        {
            for (var j = first; j < Count - 1; j += 3)
            {
                SolveBendingAt(j);
            }
        }
    }

    private void PrepareBending(float complianceScale)
    {
        for (var j = 1; j < Count - 1; j++)
        {
            int a = Order[j - 1];
            int b = Order[j];
            int c = Order[j + 1];
            float wa = InverseMass[a];
            float wb = InverseMass[b];
            float wc = InverseMass[c];
            float w = (wa + 4f * wb + wc) / 9f;
            float massPerLength = (Mass[a] + Mass[b] + Mass[c]) / (3f * Spacing);
            _bending[j] = w <= 0f || massPerLength <= 0f
                ? default
                : new BendingTerms(true, MathF.Max(w, complianceScale / massPerLength), wa / 3f, wb * 2f / 3f, wc / 3f);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveBendingAt(int j)
    {
        ref readonly var terms = ref _bending[j];
        if (!terms.Active)
        {
            return;
        }

        int a = Order[j - 1];
        int b = Order[j];
        int c = Order[j + 1];
        var centroid = (Position[a] + Position[b] + Position[c]) / 3f;
        var d = Position[b] - centroid;
        float length = d.Length();
        if (length < 1e-7f)
        {
            return;
        }

        float lambda = -length / terms.Resistance;
        var n = d * (lambda / length);
        Position[a] -= n * terms.ShareA;
        Position[b] += n * terms.ShareB;
        Position[c] -= n * terms.ShareC;
    }

    /// <summary>A bending constraint's terms for the step: whether it acts, what its multiplier is divided by, and each particle's share of the correction.</summary>
    private readonly record struct BendingTerms(bool Active, float Resistance, float ShareA, float ShareB, float ShareC);

    /// <summary>The contact planes of a particle with its candidate boxes, from where it started the substep.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PlaceContacts(int s, StaticBoxCache boxes)
    {
        int count = CandidateCount[s];
        int baseIndex = s * MaxCandidates;
        float radius = Radius[s];
        var start = SubstepStart[s];
        for (var c = baseIndex; c < baseIndex + count; c++)
        {
            boxes.ContactPlane(Candidates[c], start, radius, out _contactNormal[c], out _contactOffset[c], out _contactDepth[c]);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveCollisions(in StepSettings settings)
    {
        for (var j = 0; j < Count; j++)
        {
            int s = Order[j];
            int count = CandidateCount[s];
            if (count == 0 || InverseMass[s] <= 0f)
            {
                continue;
            }

            int baseIndex = s * MaxCandidates;
            var normals = _contactNormal.AsSpan(baseIndex, count);
            var offsets = _contactOffset.AsSpan(baseIndex, count);
            var before = _contactDepth.AsSpan(baseIndex, count);
            ref var position = ref Position[s];
            for (var iteration = 0; iteration < settings.SurfaceIterations; iteration++)
            {
                float largest = 0f;
                for (var c = 0; c < count; c++)
                {
                    largest = MathF.Max(largest, StaticBoxCache.Resolve(ref position, normals[c], offsets[c], before[c], settings.MaxPushOut));
                }

                if (count == 1 || largest <= settings.SurfaceTolerance)
                {
                    break;
                }
            }
        }
    }

    // A free particle slower than the threshold at the end of a step is stopped, so a resting rope does not creep.
    // Its position stays where the constraints put it: putting it back would make a slowly stretched rope stick.
    private void Sleep(float threshold)
    {
        if (threshold <= 0f)
        {
            return;
        }

        float limit = 2f * threshold;
        for (var j = 0; j < Count; j++)
        {
            int s = Order[j];
            if (InverseMass[s] > 0f && Velocity[s].LengthSquared() < limit)
            {
                Velocity[s] = Vector3.Zero;
            }
        }
    }
}
