using System.Numerics;

namespace TetherMaze.Engine.Rope;

/// <summary>One physics step of one rope: XPBD in substeps, one pass of each constraint kind per substep.</summary>
internal sealed partial class RopeParticles
{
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
                attachments[a].BeginStep(this, in settings);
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
                SolveDistances(stretch, (k & 1) == 0);
            }

            if (settings.Bending)
            {
                SolveBending(bend);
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
                SolveCollisions(boxes, in settings);
            }

            for (var j = 0; j < Count; j++)
            {
                int s = Order[j];
                Velocity[s] = (Position[s] - SubstepStart[s]) * inverseH;
            }

            if (settings.Pins)
            {
                for (var a = 0; a < attachments.Count; a++)
                {
                    attachments[a].EndSubstep(h);
                }
            }
        }

        Sleep(settings.SleepThreshold, dt);
        if (settings.Pins)
        {
            for (var a = 0; a < attachments.Count; a++)
            {
                attachments[a].EndStep(in settings);
            }
        }
    }

    // Elements are swept forward and backward on alternate substeps so that neither end of the rope is favoured.
    private void SolveDistances(float complianceScale, bool forward)
    {
        int elements = ElementCount;
        for (var i = 0; i < elements; i++)
        {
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

            // Compliance grows with the element's rest length, so the whole rope stretches by
            // StretchCompliance per newton of tension whatever its resolution.
            float alpha = complianceScale * Rest[e];
            float lambda = -(length - Length[e]) / (wSum + alpha);
            var correction = d * (lambda / length);
            Position[a] -= correction * wa;
            Position[b] += correction * wb;
        }
    }

    // Bending pulls each particle toward the centroid of itself and its two neighbours (zero for a straight rope).
    // Compliance is divided by the local mass per length, so a light and a heavy rope drape alike.
    private void SolveBending(float complianceScale)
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
            if (w <= 0f || massPerLength <= 0f)
            {
                continue;
            }

            var centroid = (Position[a] + Position[b] + Position[c]) / 3f;
            var d = Position[b] - centroid;
            float length = d.Length();
            if (length < 1e-7f)
            {
                continue;
            }

            float lambda = -length / (w + complianceScale / massPerLength);
            var n = d * (lambda / length);
            Position[a] -= n * (wa / 3f);
            Position[b] += n * (wb * 2f / 3f);
            Position[c] -= n * (wc / 3f);
        }
    }

    private void SolveCollisions(StaticBoxCache boxes, in StepSettings settings)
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
            float radius = Radius[s];
            var start = SubstepStart[s];
            for (var iteration = 0; iteration < settings.SurfaceIterations; iteration++)
            {
                float largest = 0f;
                for (var c = 0; c < count; c++)
                {
                    largest = MathF.Max(largest, boxes.Resolve(ref Position[s], start, radius, Candidates[baseIndex + c], settings.MaxPushOut));
                }

                if (count == 1 || largest <= settings.SurfaceTolerance)
                {
                    break;
                }
            }
        }
    }

    // A free particle that moved less over the step than the threshold allows is put back and stopped.
    private void Sleep(float threshold, float dt)
    {
        if (threshold <= 0f)
        {
            return;
        }

        float limit = 2f * threshold * dt * dt;
        for (var j = 0; j < Count; j++)
        {
            int s = Order[j];
            if (InverseMass[s] > 0f && Vector3.DistanceSquared(Position[s], StepStart[s]) < limit)
            {
                Position[s] = StepStart[s];
                Velocity[s] = Vector3.Zero;
            }
        }
    }
}
