using System.Numerics;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// Draws the rope on its object as a chain of link objects made from <see cref="LinkTemplates"/>: one link per
/// element of the rope, spread at equal arc length over the smoothed path of the object's
/// <see cref="PathSmoother"/>, so a stretched chain spaces its links out instead of showing gaps. Each link looks
/// along the path (its local +z) and every other one is turned by <see cref="SectionTwist"/> about it; the
/// sections follow a frame carried along the path without twisting, so links do not spin as the rope moves.
/// Links are children of this object, reused from frame to frame; extra ones are deactivated and kept, and new
/// ones are made only when the rope has more elements than ever before.
/// </summary>
public sealed class ChainRenderer : Behaviour
{
    private const int RandomSeed = 7;

    private readonly List<SceneObject> _spare = [];
    private readonly Random _random = new(RandomSeed);
    private int _nextTemplate;

    public List<SceneObject> LinkTemplates { get; set; } = [];

    /// <summary>Pick each new link's template at random (repeatably) instead of in turn.</summary>
    public bool RandomLinks { get; set; }

    /// <summary>Scale of each link relative to this object, times its template's own scale.</summary>
    public Vector3 LinkScale { get; set; } = Vector3.One;

    /// <summary>Degrees every other link is turned about the path.</summary>
    public float SectionTwist { get; set; }

    /// <summary>The links in use, from the rope's start to its end.</summary>
    public List<SceneObject> LinkInstances { get; } = [];

    protected internal override void OnFrame() => UpdateLinks();

    /// <summary>Places the links on the rope's present path (done every frame).</summary>
    public void UpdateLinks()
    {
        var actor = GetComponent<RopeActor>();
        var smoother = GetComponent<PathSmoother>();
        int needed = 0;
        if (actor is { IsInSolver: true } && smoother is not null)
        {
            smoother.EnsureCurrent();
            if (smoother.PointCount >= 2)
            {
                needed = actor.ElementCount;
            }
        }

        Resize(needed);
        if (LinkInstances.Count > 0)
        {
            Place(smoother!, actor!);
        }
    }

    private void Resize(int needed)
    {
        for (var i = LinkInstances.Count - 1; i >= 0; i--)
        {
            if (LinkInstances[i].IsDestroyed)
            {
                LinkInstances.RemoveAt(i);
            }
        }

        while (LinkInstances.Count > needed)
        {
            var extra = LinkInstances[^1];
            LinkInstances.RemoveAt(LinkInstances.Count - 1);
            extra.SetActive(false);
            _spare.Add(extra);
        }

        while (LinkInstances.Count < needed)
        {
            var link = TakeSpare() ?? MakeLink();
            if (link is null)
            {
                return;
            }

            link.SetActive(true);
            LinkInstances.Add(link);
        }
    }

    private SceneObject? TakeSpare()
    {
        while (_spare.Count > 0)
        {
            var link = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            if (!link.IsDestroyed)
            {
                return link;
            }
        }

        return null;
    }

    private SceneObject? MakeLink()
    {
        if (Scene is not { } scene || LinkTemplates.Count == 0)
        {
            return null;
        }

        int index = RandomLinks ? _random.Next(LinkTemplates.Count) : _nextTemplate++ % LinkTemplates.Count;
        var template = LinkTemplates[index];
        if (template is null)
        {
            return null;
        }

        var link = scene.Instantiate(template);
        link.Transform.SetParent(Transform, keepWorldPose: false);
        link.Transform.LocalScale = template.Transform.LocalScale * LinkScale;
        return link;
    }

    private void Place(PathSmoother smoother, RopeActor actor)
    {
        var points = smoother.Points;
        var arc = smoother.ArcLengths;
        int links = LinkInstances.Count;
        float spacing = arc[^1] / links;
        var worldToLocal = SolverFrame.Invert(Transform.WorldMatrix);
        var inverseRotation = Quaternion.Inverse(Transform.Rotation);
        float twist = SectionTwist * (MathF.PI / 180f);
        var twistCos = PortableMath.Cos(twist);
        var twistSin = PortableMath.Sin(twist);

        int segment = 0;
        var tangent = Direction(points, 0, Vector3.UnitZ);
        var normal = StartNormal(tangent, PortableNumerics.TransformNormal(Vector3.UnitY, actor.FrameToWorld()));
        for (var k = 0; k < links; k++)
        {
            float at = (k + 0.5f) * spacing;
            while (segment < points.Length - 2 && arc[segment + 1] < at)
            {
                segment++;
                var next = Direction(points, segment, tangent);
                normal = Transport(normal, next);
                tangent = next;
            }

            float span = arc[segment + 1] - arc[segment];
            float u = span > 0f ? Math.Clamp((at - arc[segment]) / span, 0f, 1f) : 0f;
            var position = PortableNumerics.Lerp(points[segment], points[segment + 1], u);

            var up = normal;
            if ((k & 1) == 1)
            {
                up = normal * twistCos + Vector3.Cross(tangent, normal) * twistSin;
            }

            var right = Vector3.Cross(up, tangent);
            var basis = new Matrix4x4(
                right.X, right.Y, right.Z, 0f,
                up.X, up.Y, up.Z, 0f,
                tangent.X, tangent.Y, tangent.Z, 0f,
                0f, 0f, 0f, 1f);
            var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));

            var link = LinkInstances[k].Transform;
            link.LocalPosition = PortableNumerics.Transform(position, worldToLocal);
            link.LocalRotation = Quaternion.Normalize(PortableNumerics.Multiply(inverseRotation, rotation));
        }
    }

    private static Vector3 Direction(ReadOnlySpan<Vector3> points, int segment, Vector3 fallback)
    {
        var d = points[segment + 1] - points[segment];
        float length = d.Length();
        return length > 1e-7f ? d / length : fallback;
    }

    private static Vector3 StartNormal(Vector3 tangent, Vector3 up)
    {
        var normal = up - tangent * Vector3.Dot(up, tangent);
        if (normal.LengthSquared() < 1e-6f)
        {
            var side = MathF.Abs(tangent.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
            normal = side - tangent * Vector3.Dot(side, tangent);
        }

        return Vector3.Normalize(normal);
    }

    // Carries the normal onto the next tangent by the smallest turn, so the sections do not twist along the path.
    private static Vector3 Transport(Vector3 normal, Vector3 tangent)
    {
        var projected = normal - tangent * Vector3.Dot(normal, tangent);
        return projected.LengthSquared() > 1e-8f ? Vector3.Normalize(projected) : StartNormal(tangent, normal);
    }
}
