/*
 * Sorts the colliders passed to Rebuild into boxes, spheres and capsules in frame coordinates,
 * then works out which faces of each body-blocking box are backed by other boxes. Rebuild fills
 * the lists, enters the boxes in a grid of unit cells, and then probes just outside each face,
 * using the grid to find candidate neighbours. The resulting bit mask is written to the box's
 * collision shape, where SeamFilter reads it during contacts. The masks, grid and lists hold until
 * the next Rebuild, and the version counters tell readers when to refresh.
 */
using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Physics;

/// <summary>
/// The solid static colliders of the reference frame, listed for the rope, and for each box the faces that other
/// boxes back completely (a floor tile's side against the next tile). Contacts on those faces' edges are what makes
/// a body catch on the seams of a tiled floor; <see cref="SeamFilter"/> uses the faces to remove them.
/// </summary>
internal sealed class StaticGeometry
{
    // How far outside a face the backing is probed, and how far from the face's rim the probes stay.
    private const float ProbeOut = 0.005f;
    private const float ProbeInset = 0.01f;
    private const float CellSize = 1f;
    /// <summary>
    /// A box spanning more cells than this goes to _largeBoxes, which bounds the grid entries one
    /// box can make at the price of testing it on every lookup.
    /// </summary>
    private const int MaxCellsPerBox = 512;

    private readonly List<StaticBox> _boxes = [];
    /// <summary>
    /// Parallel to _boxes: the same index names the same box, so the two must be added to and
    /// cleared together.
    /// </summary>
    private readonly List<ColliderBoxShape> _boxShapes = [];
    private readonly List<StaticBox> _ropeBoxes = [];
    private readonly List<StaticSphere> _spheres = [];
    private readonly List<StaticCapsule> _capsules = [];
    /// <summary>
    /// Maps a cell to the indices in _boxes of the boxes whose bounds reach into it.
    /// </summary>
    private readonly Dictionary<(int X, int Y, int Z), List<int>> _cells = [];
    private readonly List<int> _largeBoxes = [];

    public IReadOnlyList<StaticBox> Boxes => _boxes;

    /// <summary>The boxes that ropes collide with.</summary>
    public IReadOnlyList<StaticBox> RopeBoxes => _ropeBoxes;

    public IReadOnlyList<StaticSphere> Spheres => _spheres;

    public IReadOnlyList<StaticCapsule> Capsules => _capsules;

    /// <summary>Changes whenever the lists are rebuilt or <see cref="Touch"/>ed.</summary>
    public int Version { get; private set; }

    /// <summary>Changes whenever the lists are rebuilt.</summary>
    public int ListsVersion { get; private set; }

    /// <summary>
    /// Two bits per axis, positive side first: +X is 1, -X is 2, +Y is 4, and -Z is 1 &lt;&lt; 5 =
    /// 32.
    /// </summary>
    public static int FaceBit(int axis, bool negative) => 1 << (2 * axis + (negative ? 1 : 0));

    public void Rebuild(IReadOnlyList<Collider> colliders)
    {
        _boxes.Clear();
        _boxShapes.Clear();
        _ropeBoxes.Clear();
        _spheres.Clear();
        _capsules.Clear();
        foreach (var collider in colliders)
        {
            // A collider with an Owner, a trigger, or one outside the world or the frame is not
            // solid static geometry here.
            if (!collider.InWorld || !collider.InFrame || collider.Owner is not null || collider.IsTrigger)
            {
                continue;
            }

            var geometry = collider.ShapeGeometry;
            switch (geometry.Kind)
            {
                case ShapeKind.Box:
                    var box = new StaticBox(collider.FrameCenter, geometry.HalfExtents, collider.FrameRotation);
                    if (collider.BlocksBodies)
                    {
                        // Only what bodies meet backs a face against the seam contacts.
                        _boxes.Add(box);
                        // The shape must already exist, since its CoveredFaces is assigned below.
                        _boxShapes.Add((ColliderBoxShape)collider.Shape!);
                    }

                    if (collider.BlocksRope)
                    {
                        _ropeBoxes.Add(box);
                    }

                    break;
                case ShapeKind.Sphere:
                    _spheres.Add(new StaticSphere(collider.FrameCenter, geometry.Radius));
                    break;
                default:
                    // The capsule's straight part runs along local Y. With half length 1, unturned
                    // and centred at (0, 2, 0), it ends at (0, 1, 0) and (0, 3, 0).
                    var axis = PortableNumerics.Transform(Vector3.UnitY, collider.FrameRotation) * geometry.HalfSegment;
                    _capsules.Add(new StaticCapsule(collider.FrameCenter - axis, collider.FrameCenter + axis, geometry.Radius));
                    break;
            }
        }

        // Must come after the box list is complete and before the faces are probed, because a box
        // may be backed by one listed after it.
        IndexBoxes();
        for (var i = 0; i < _boxes.Count; i++)
        {
            _boxShapes[i].CoveredFaces = CoveredFaces(i);
        }

        Version++;
        ListsVersion++;
    }

    /// <summary>Moves <see cref="Version"/> with the lists left as they are.</summary>
    public void Touch() => Version++;

    private void IndexBoxes()
    {
        foreach (var list in _cells.Values)
        {
            // Cells are emptied but kept, so a rebuild reuses their lists; a lookup may therefore
            // find an empty one.
            list.Clear();
        }

        _largeBoxes.Clear();
        for (var i = 0; i < _boxes.Count; i++)
        {
            var (min, max) = Bounds(_boxes[i]);
            var lo = Cell(min);
            var hi = Cell(max);
            // Widened to long before multiplying, so a huge box does not overflow the count and
            // slip under the limit. Bounds from 0 to 20, 0 to 1 and 0 to 30 give 21 * 2 * 31 =
            // 1302 cells, hence a large box.
            long count = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
            if (count > MaxCellsPerBox)
            {
                _largeBoxes.Add(i);
                continue;
            }

            for (var x = lo.X; x <= hi.X; x++)
            {
                for (var y = lo.Y; y <= hi.Y; y++)
                {
                    for (var z = lo.Z; z <= hi.Z; z++)
                    {
                        if (!_cells.TryGetValue((x, y, z), out var list))
                        {
                            list = [];
                            _cells[(x, y, z)] = list;
                        }

                        list.Add(i);
                    }
                }
            }
        }
    }

    private int CoveredFaces(int index)
    {
        var box = _boxes[index];
        int covered = 0;
        Span<float> offsets = stackalloc float[3];
        for (var axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            float hu = Component(box.HalfExtents, u), hv = Component(box.HalfExtents, v);
            for (var sign = -1; sign <= 1; sign += 2)
            {
                bool backed = true;
                // Samples the face's centre, then its four inset corners, stopping at the first
                // unbacked one. Different boxes may back different samples, so a face shared by
                // two smaller neighbours can still count as covered.
                for (var sample = 0; sample < 5 && backed; sample++)
                {
                    // With half extents of 0.5 the probe lies 0.505 out and 0.49 to each side, so
                    // a gap between tiles slightly under 0.005 still counts as backed.
                    offsets[axis] = sign * (Component(box.HalfExtents, axis) + ProbeOut);
                    offsets[u] = sample == 0 ? 0f : Inset(hu) * (sample is 1 or 2 ? 1f : -1f);
                    offsets[v] = sample == 0 ? 0f : Inset(hv) * (sample is 1 or 3 ? 1f : -1f);
                    var local = new Vector3(offsets[0], offsets[1], offsets[2]);
                    backed = IsInsideOther(box.Center + PortableNumerics.Transform(local, box.Rotation), index);
                }

                if (backed)
                {
                    covered |= FaceBit(axis, sign < 0);
                }
            }
        }

        return covered;
    }

    private bool IsInsideOther(Vector3 point, int self)
    {
        // One cell is enough: a box is entered in each cell its bounds touch, so any gridded box
        // containing the point is listed here.
        if (_cells.TryGetValue(Cell(point), out var list))
        {
            foreach (var i in list)
            {
                if (i != self && Contains(_boxes[i], point))
                {
                    return true;
                }
            }
        }

        foreach (var i in _largeBoxes)
        {
            if (i != self && Contains(_boxes[i], point))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Contains(in StaticBox box, Vector3 point)
    {
        var local = PortableNumerics.Transform(point - box.Center, Quaternion.Conjugate(box.Rotation));
        // Slightly shrunk, so a point on the surface counts as outside.
        var margin = box.HalfExtents - new Vector3(1e-5f);
        return MathF.Abs(local.X) < margin.X && MathF.Abs(local.Y) < margin.Y && MathF.Abs(local.Z) < margin.Z;
    }

    private static (Vector3 Min, Vector3 Max) Bounds(in StaticBox box)
    {
        // Rows of the matrix are the box's turned axes, so each world extent sums the absolute
        // shares of the three half extents. A unit half-extent cube turned 45 degrees about Y
        // reaches about 1.414 along X.
        var m = Matrix4x4.CreateFromQuaternion(box.Rotation);
        var h = box.HalfExtents;
        var extent = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return (box.Center - extent, box.Center + extent);
    }

    /// <summary>
    /// Floor rather than a plain cast, which would round toward zero and put -0.3 in cell 0 instead
    /// of -1.
    /// </summary>
    private static (int X, int Y, int Z) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));

    /// <summary>
    /// On a face too narrow for the inset the probes fall back to its middle line instead of
    /// crossing over.
    /// </summary>
    private static float Inset(float half) => half > ProbeInset ? half - ProbeInset : 0f;

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };
}
