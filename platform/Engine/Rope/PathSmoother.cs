using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// Turns the particles of the rope on its object into the smooth world-space polyline the rope is drawn along:
/// particles are interpolated between the last two physics steps, nearly collinear ones are left out
/// (<see cref="Decimation"/>), and a centripetal Catmull-Rom curve through the rest is sampled
/// <see cref="Smoothing"/> times per span. Recomputed at most once per frame and step; buffers are sized by the
/// rope's pool, so it allocates nothing per frame.
/// </summary>
public sealed class PathSmoother : Component
{
    private Vector3[] _raw = [];
    private Vector3[] _kept = [];
    private Vector3[] _points = [];
    private float[] _arc = [];
    private int _count;
    private RopeParticles? _source;
    private long _step = -1;
    private long _frame = -1;
    private int _topology = -1;
    private float _decimation = float.NaN;
    private int _smoothing = -1;

    /// <summary>A particle is left out when it lies closer than this many of its radii to the line joining its kept neighbours; 0 keeps all.</summary>
    public float Decimation { get; set; }

    /// <summary>Curve points per span between kept particles; 1 draws straight lines between them.</summary>
    public int Smoothing { get; set; } = 3;

    public int PointCount
    {
        get
        {
            EnsureCurrent();
            return _count;
        }
    }

    /// <summary>The polyline in world coordinates, from the rope's start to its end.</summary>
    public ReadOnlySpan<Vector3> Points
    {
        get
        {
            EnsureCurrent();
            return _points.AsSpan(0, _count);
        }
    }

    /// <summary>Distance along the polyline from its start to each point.</summary>
    public ReadOnlySpan<float> ArcLengths
    {
        get
        {
            EnsureCurrent();
            return _arc.AsSpan(0, _count);
        }
    }

    public float Length
    {
        get
        {
            EnsureCurrent();
            return _count > 0 ? _arc[_count - 1] : 0f;
        }
    }

    /// <summary>Recomputes the polyline now.</summary>
    public void Refresh()
    {
        _count = 0;
        var actor = GetComponent<RopeActor>();
        var particles = actor?.Particles;
        _source = particles;
        if (actor is null || particles is null || !actor.IsInSolver || particles.Count == 0)
        {
            return;
        }

        _step = particles.StepCount;
        _topology = particles.TopologyVersion;
        _frame = Scene?.FrameCount ?? -1;
        _decimation = Decimation;
        _smoothing = Math.Max(1, Smoothing);
        EnsureCapacity(particles.Capacity, _smoothing);

        int n = particles.Count;
        float interpolation = Scene?.PhysicsInterpolation ?? 1f;
        var toWorld = actor.FrameToWorld();
        for (var i = 0; i < n; i++)
        {
            int s = particles.Order[i];
            _raw[i] = PortableNumerics.Transform(PortableNumerics.Lerp(particles.StepStart[s], particles.Position[s], interpolation), toWorld);
        }

        int kept = Decimate(particles, n);
        Smooth(kept);
    }

    internal void EnsureCurrent()
    {
        var particles = GetComponent<RopeActor>()?.Particles;
        if (!ReferenceEquals(particles, _source)
            || particles is null
            || particles.StepCount != _step
            || particles.TopologyVersion != _topology
            || (Scene?.FrameCount ?? -1) != _frame
            || Decimation != _decimation
            || Math.Max(1, Smoothing) != _smoothing)
        {
            Refresh();
        }
    }

    private int Decimate(RopeParticles particles, int n)
    {
        int kept = 0;
        _kept[kept++] = _raw[0];
        for (var i = 1; i < n - 1; i++)
        {
            float tolerance = Decimation * particles.Radius[particles.Order[i]];
            if (tolerance > 0f && DistanceToLine(_raw[i], _kept[kept - 1], _raw[i + 1]) < tolerance)
            {
                continue;
            }

            _kept[kept++] = _raw[i];
        }

        if (n > 1)
        {
            _kept[kept++] = _raw[n - 1];
        }

        return kept;
    }

    private void Smooth(int kept)
    {
        int perSpan = _smoothing;
        int count = 0;
        for (var i = 0; i + 1 < kept; i++)
        {
            var p1 = _kept[i];
            var p2 = _kept[i + 1];
            var p0 = i > 0 ? _kept[i - 1] : CatmullRom.Extend(p1, p2);
            var p3 = i + 2 < kept ? _kept[i + 2] : CatmullRom.Extend(p2, p1);
            for (var k = 0; k < perSpan; k++)
            {
                _points[count++] = k == 0 ? p1 : CatmullRom.Evaluate(p0, p1, p2, p3, (float)k / perSpan);
            }
        }

        _points[count++] = _kept[kept - 1];
        _arc[0] = 0f;
        for (var i = 1; i < count; i++)
        {
            _arc[i] = _arc[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        }

        _count = count;
    }

    private void EnsureCapacity(int particles, int perSpan)
    {
        if (_raw.Length < particles)
        {
            _raw = new Vector3[particles];
            _kept = new Vector3[particles];
        }

        int points = particles * perSpan + 1;
        if (_points.Length < points)
        {
            _points = new Vector3[points];
            _arc = new float[points];
        }
    }

    private static float DistanceToLine(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-12f)
        {
            return Vector3.Distance(point, a);
        }

        return Vector3.Cross(point - a, ab).Length() / MathF.Sqrt(lengthSquared);
    }
}
