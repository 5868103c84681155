using System.Numerics;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Tasks;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// The description of a rope: a path of control points, a thickness, a resolution and a pool of spare particles,
/// and, once <see cref="Generate"/> has run, its particles, constraints and particle groups.
///
/// Generation lays the particles along a centripetal Catmull-Rom curve through the control points. The points'
/// own tangent vectors do not shape it: tangents of fixed length and direction would fold a path whose points lie
/// closer together than that length (a tight coil) into loops. Each span between two points gets a whole number of
/// elements, as near <see cref="ParticleSpacing"/> long as fits, at equal arc length, so that every control point
/// is a particle; that particle is the point's group. Spacing is thickness / resolution: a particle's radius is
/// the thickness (times its point's thickness), so at resolution 1 neighbouring particles overlap by half and the
/// rope's surface has no gaps for a box edge to slip through. Rest lengths are the generated distances, so a fresh
/// rope lies exactly at rest.
///
/// A control point's mass is the rope's mass per unit of length where it is one unit thick, and a rope's mass per
/// length goes with its thickness (a chain's links are rings of wire, and the wire, not the chain's whole section,
/// carries the mass): a particle weighs mass × 2 × radius × spacing. The maze's chain (0.1, radius 0.1) is thus
/// 0.02 per unit of length, 0.2 to 0.6 for a chain of 10 to 30 against a character of 2: heavy enough that the
/// character's pull does not send its links flying, light enough that its own weight barely stretches it.
/// </summary>
public sealed class RopeBlueprint
{
    private const int ArcSamples = 16;
    private const int SpansPerFrame = 16;
    private const float MinResolution = 1e-3f;

    private readonly List<ParticleGroup> _groups = [];
    private readonly List<Vector3> _positions = [];
    private readonly List<float> _masses = [];
    private readonly List<float> _radii = [];
    private readonly List<uint> _filters = [];
    private readonly List<ColorF> _colors = [];
    private readonly List<DistanceConstraint> _distances = [];
    private readonly List<BendConstraint> _bends = [];

    public RopeBlueprint() => Path = new RopePath(this);

    public RopePath Path { get; }

    /// <summary>The rope's radius, scaled per point by the points' thickness.</summary>
    public float Thickness { get; set; } = 0.1f;

    /// <summary>Particles per thickness of length: spacing is <see cref="Thickness"/> / resolution.</summary>
    public float Resolution { get; set; } = 1f;

    /// <summary>Spare particles a rope made from this blueprint can add when its length is changed.</summary>
    public int PooledParticles { get; set; } = 100;

    public float ParticleSpacing => Thickness / Math.Max(Resolution, MinResolution);

    /// <summary>One group per control point, in path order, named after its point.</summary>
    public IReadOnlyList<ParticleGroup> Groups => _groups;

    public bool IsGenerated { get; private set; }

    public int ParticleCount => _positions.Count;

    /// <summary>Particle positions, in the frame the control points were given in (the rope's own).</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<float> Masses => _masses;

    public IReadOnlyList<float> Radii => _radii;

    public IReadOnlyList<uint> Filters => _filters;

    public IReadOnlyList<ColorF> Colors => _colors;

    /// <summary>One per pair of consecutive particles, in order.</summary>
    public IReadOnlyList<DistanceConstraint> DistanceConstraints => _distances;

    /// <summary>One per three consecutive particles, in order.</summary>
    public IReadOnlyList<BendConstraint> BendConstraints => _bends;

    /// <summary>
    /// The generation routine, to run as a timed task (<c>host.StartTask(blueprint.Generate())</c>). It works over
    /// a few frames and always finishes in a later frame than the one it started in.
    /// </summary>
    public IEnumerator<Wait?> Generate()
    {
        Path.FlushEvents();
        IsGenerated = false;
        ClearGenerated();
        var points = Path.ControlPoints.ToArray();
        float spacing = ParticleSpacing;

        if (points.Length > 0)
        {
            AddParticle(points[0], points[0], 0f, spacing, points[0].Position);
        }

        var samples = new Vector3[ArcSamples + 1];
        var arc = new float[ArcSamples + 1];
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var p1 = points[i].Position;
            var p2 = points[i + 1].Position;
            var p0 = i > 0 ? points[i - 1].Position : CatmullRom.Extend(p1, p2);
            var p3 = i + 2 < points.Length ? points[i + 2].Position : CatmullRom.Extend(p2, p1);

            arc[0] = 0f;
            samples[0] = p1;
            for (var k = 1; k <= ArcSamples; k++)
            {
                samples[k] = CatmullRom.Evaluate(p0, p1, p2, p3, (float)k / ArcSamples);
                arc[k] = arc[k - 1] + Vector3.Distance(samples[k - 1], samples[k]);
            }

            float length = arc[ArcSamples];
            int elements = Math.Max(1, (int)MathF.Round(length / spacing));
            for (var k = 1; k <= elements; k++)
            {
                var position = k == elements ? p2 : CatmullRom.Evaluate(p0, p1, p2, p3, ParameterAt(arc, length * k / elements));
                AddParticle(points[i], points[i + 1], (float)k / elements, spacing, position);
            }

            AssignToGroup(i + 1, _positions.Count - 1);
            if ((i + 1) % SpansPerFrame == 0)
            {
                yield return null;
            }
        }

        if (points.Length > 0)
        {
            AssignToGroup(0, 0);
        }

        for (var p = 0; p + 1 < _positions.Count; p++)
        {
            _distances.Add(new DistanceConstraint(p, p + 1, Vector3.Distance(_positions[p], _positions[p + 1])));
        }

        for (var p = 1; p + 1 < _positions.Count; p++)
        {
            _bends.Add(new BendConstraint(p - 1, p, p + 1, 0f));
        }

        yield return null;
        IsGenerated = true;
    }

    /// <summary>A deep, independent copy: path, settings, groups and generated particles.</summary>
    public RopeBlueprint Copy()
    {
        var copy = new RopeBlueprint
        {
            Thickness = Thickness,
            Resolution = Resolution,
            PooledParticles = PooledParticles,
            IsGenerated = IsGenerated,
        };
        copy.Path.CopyFrom(Path);
        foreach (var group in _groups)
        {
            copy._groups.Add(group.Copy());
        }

        copy._positions.AddRange(_positions);
        copy._masses.AddRange(_masses);
        copy._radii.AddRange(_radii);
        copy._filters.AddRange(_filters);
        copy._colors.AddRange(_colors);
        copy._distances.AddRange(_distances);
        copy._bends.AddRange(_bends);
        return copy;
    }

    /// <summary>The path's change notifications arrive: one group per point, named after it, in path order.</summary>
    internal void OnPathChanged()
    {
        var points = Path.ControlPoints;
        while (_groups.Count > points.Count)
        {
            _groups.RemoveAt(_groups.Count - 1);
        }

        for (var i = 0; i < points.Count; i++)
        {
            if (i < _groups.Count)
            {
                _groups[i].Name = points[i].Name;
                _groups[i].Clear();
            }
            else
            {
                _groups.Add(new ParticleGroup(points[i].Name));
            }
        }

        IsGenerated = false;
    }

    private static float ParameterAt(float[] arc, float distance)
    {
        for (var k = 1; k < arc.Length; k++)
        {
            if (arc[k] >= distance)
            {
                float span = arc[k] - arc[k - 1];
                float within = span > 0f ? (distance - arc[k - 1]) / span : 0f;
                return (k - 1 + within) / (arc.Length - 1);
            }
        }

        return 1f;
    }

    private void AddParticle(PathControlPoint from, PathControlPoint to, float t, float spacing, Vector3 position)
    {
        _positions.Add(position);
        float radius = Thickness * Lerp(from.Thickness, to.Thickness, t);
        _masses.Add(Lerp(from.Mass, to.Mass, t) * 2f * radius * spacing);
        _radii.Add(radius);
        _filters.Add(t < 0.5f ? from.CollisionFilter : to.CollisionFilter);
        _colors.Add(new ColorF(
            Lerp(from.Color.R, to.Color.R, t),
            Lerp(from.Color.G, to.Color.G, t),
            Lerp(from.Color.B, to.Color.B, t),
            Lerp(from.Color.A, to.Color.A, t)));
    }

    private void AssignToGroup(int point, int particle)
    {
        if (point < _groups.Count)
        {
            _groups[point].Add(particle);
        }
    }

    private void ClearGenerated()
    {
        foreach (var group in _groups)
        {
            group.Clear();
        }

        _positions.Clear();
        _masses.Clear();
        _radii.Clear();
        _filters.Clear();
        _colors.Clear();
        _distances.Clear();
        _bends.Clear();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
