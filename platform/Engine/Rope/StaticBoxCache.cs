using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// The physics world's static boxes in a solver's frame, with a uniform grid over their bounds so that each
/// particle checks only the boxes near it. Rebuilt only when the world's box set or its place relative to the
/// solver changes; the arrays are kept and reused, so a rebuild of the same size allocates nothing.
/// </summary>
internal sealed class StaticBoxCache
{
    private const int MaxCells = 1 << 16;
    private const float FrameTolerance = 1e-5f;

    // Far above the rounding of a box's bounds (their coordinates are a few tens at most).
    private const float BoundsSlack = 1e-3f;

    // A box's placement in one place: the contact planes read all of it for every candidate in every substep.
    private OrientedBox[] _boxes = [];
    private Vector3[] _boundsMin = [];
    private Vector3[] _boundsMax = [];
    private int[] _stamp = [];
    private int[] _cellStart = [];
    private int[] _cellItems = [];
    private int _stampCounter;
    private IRopeCollisionWorld? _world;
    private int _version;
    private Matrix4x4 _frameToSolver;
    private Vector3 _gridMin;
    private float _cellSize = 1f;
    private int _nx, _ny, _nz;

    public int Count { get; private set; }

    public void Refresh(IRopeCollisionWorld? world, Matrix4x4 frameToSolver)
    {
        if (world is null)
        {
            _world = null;
            Count = 0;
            return;
        }

        if (ReferenceEquals(world, _world) && world.StaticVersion == _version && IsClose(frameToSolver, _frameToSolver))
        {
            return;
        }

        _world = world;
        _version = world.StaticVersion;
        _frameToSolver = frameToSolver;
        Rebuild(world, frameToSolver);
    }

    /// <summary>Finds, for every particle that collides, the boxes it may touch during this step.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void GatherCandidates(RopeParticles particles, in StepSettings settings)
    {
        float dt = settings.DeltaTime;
        float fall = 0.5f * settings.Frame.Gravity.Length() * dt * dt;
        var order = particles.Order;
        for (var j = 0; j < particles.Count; j++)
        {
            int s = order[j];
            particles.CandidateCount[s] = 0;
            if (Count == 0 || (particles.Filter[s] & RopeParticles.StaticCategoryMask) == 0)
            {
                continue;
            }

            var x = particles.Position[s];
            float reach = particles.Radius[s] + settings.CollisionMargin + particles.Velocity[s].Length() * dt + fall;
            Gather(particles, s, x, reach);
        }
    }

    /// <summary>
    /// The contact plane between a particle and box <paramref name="box"/>, taken from where the particle stood at the
    /// start of the substep, so that a fast particle cannot slip through a thin box: the particle must keep
    /// normal · x >= <paramref name="offset"/>. <paramref name="before"/> is how deep it already was at the start
    /// (positive when it started inside its radius), which may only be removed at a capped speed.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void ContactPlane(int box, Vector3 substepStart, float radius, out Vector3 normal, out float offset, out float before)
    {
        ref readonly var placed = ref _boxes[box];
        var center = placed.Center;
        var half = placed.Half;
        var ax = placed.AxisX;
        var ay = placed.AxisY;
        var az = placed.AxisZ;

        var d0 = substepStart - center;
        var start = new Vector3(Vector3.Dot(d0, ax), Vector3.Dot(d0, ay), Vector3.Dot(d0, az));
        var closest = Vector3.Clamp(start, -half, half);
        var away = start - closest;
        float gap;
        Vector3 local;
        float distanceSquared = away.LengthSquared();
        if (distanceSquared > 1e-12f)
        {
            gap = MathF.Sqrt(distanceSquared);
            local = away / gap;
        }
        else
        {
            // Inside: leave through the nearest face.
            var depth = half - Vector3.Abs(start);
            int axis = depth.X <= depth.Y && depth.X <= depth.Z ? 0 : depth.Y <= depth.Z ? 1 : 2;
            float sign = start[axis] < 0f ? -1f : 1f;
            local = Vector3.Zero;
            local[axis] = sign;
            closest[axis] = sign * half[axis];
            gap = -depth[axis];
        }

        normal = ax * local.X + ay * local.Y + az * local.Z;
        var surface = center + ax * closest.X + ay * closest.Y + az * closest.Z;
        offset = Vector3.Dot(normal, surface) + radius;
        before = radius - gap;
    }

    /// <summary>
    /// Pushes a particle out along a contact plane; penetration it had at the start of the substep
    /// (<paramref name="before"/>) is removed at most <paramref name="maxPushOut"/> per substep, new penetration in
    /// full. Returns how far the particle was pushed.
    /// </summary>
    public static float Resolve(ref Vector3 position, Vector3 normal, float offset, float before, float maxPushOut)
    {
        float penetration = offset - Vector3.Dot(normal, position);
        if (penetration <= 0f)
        {
            return 0f;
        }

        float push = before > 0f ? MathF.Min(penetration, MathF.Max(penetration - before, 0f) + maxPushOut) : penetration;
        position += normal * push;
        return push;
    }

    private void Gather(RopeParticles particles, int slot, Vector3 x, float reach)
    {
        // A box whose bounds lie beyond the reach cannot be within it; the test costs a fraction of the exact
        // distance and rules out most of a cell's boxes. The slack only lets more boxes through to the exact test.
        var near = x - new Vector3(reach + BoundsSlack);
        var far = x + new Vector3(reach + BoundsSlack);
        var lo = Cell(x - new Vector3(reach));
        var hi = Cell(x + new Vector3(reach));
        if (hi.X < 0 || hi.Y < 0 || hi.Z < 0 || lo.X >= _nx || lo.Y >= _ny || lo.Z >= _nz)
        {
            return;
        }

        lo = Vector3.Max(lo, Vector3.Zero);
        hi = Vector3.Min(hi, new Vector3(_nx - 1, _ny - 1, _nz - 1));
        int stamp = ++_stampCounter;
        int baseIndex = slot * RopeParticles.MaxCandidates;
        int found = 0;
        for (var cz = (int)lo.Z; cz <= (int)hi.Z; cz++)
        {
            for (var cy = (int)lo.Y; cy <= (int)hi.Y; cy++)
            {
                for (var cx = (int)lo.X; cx <= (int)hi.X; cx++)
                {
                    int cell = (cz * _ny + cy) * _nx + cx;
                    for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                    {
                        int box = _cellItems[k];
                        if (_stamp[box] == stamp)
                        {
                            continue;
                        }

                        _stamp[box] = stamp;
                        var min = _boundsMin[box];
                        var max = _boundsMax[box];
                        if (min.X > far.X || min.Y > far.Y || min.Z > far.Z || max.X < near.X || max.Y < near.Y || max.Z < near.Z)
                        {
                            continue;
                        }

                        if (DistanceTo(box, x) <= reach && found < RopeParticles.MaxCandidates)
                        {
                            particles.Candidates[baseIndex + found++] = box;
                        }
                    }
                }
            }
        }

        particles.CandidateCount[slot] = (byte)found;
    }

    private float DistanceTo(int box, Vector3 x)
    {
        ref readonly var placed = ref _boxes[box];
        var d = x - placed.Center;
        var local = new Vector3(Vector3.Dot(d, placed.AxisX), Vector3.Dot(d, placed.AxisY), Vector3.Dot(d, placed.AxisZ));
        return (local - Vector3.Clamp(local, -placed.Half, placed.Half)).Length();
    }

    private Vector3 Cell(Vector3 point)
    {
        var c = (point - _gridMin) / _cellSize;
        return new Vector3(MathF.Floor(c.X), MathF.Floor(c.Y), MathF.Floor(c.Z));
    }

    private void Rebuild(IRopeCollisionWorld world, Matrix4x4 frameToSolver)
    {
        int count = Math.Max(0, world.StaticBoxCount);
        EnsureCapacity(count);
        Count = count;
        if (count == 0)
        {
            return;
        }

        var rotation = Quaternion.CreateFromRotationMatrix(frameToSolver);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float sizes = 0f;
        for (var i = 0; i < count; i++)
        {
            world.GetStaticBox(i, out var center, out var half, out var boxRotation);
            var q = Quaternion.Normalize(PortableNumerics.Multiply(rotation, boxRotation));
            var placed = new OrientedBox(
                PortableNumerics.Transform(center, frameToSolver),
                Vector3.Abs(half),
                PortableNumerics.Transform(Vector3.UnitX, q),
                PortableNumerics.Transform(Vector3.UnitY, q),
                PortableNumerics.Transform(Vector3.UnitZ, q));
            _boxes[i] = placed;
            var extent = Vector3.Abs(placed.AxisX) * placed.Half.X + Vector3.Abs(placed.AxisY) * placed.Half.Y + Vector3.Abs(placed.AxisZ) * placed.Half.Z;
            _boundsMin[i] = placed.Center - extent;
            _boundsMax[i] = placed.Center + extent;
            min = Vector3.Min(min, _boundsMin[i]);
            max = Vector3.Max(max, _boundsMax[i]);
            sizes += MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) * 2f;
        }

        _gridMin = min;
        _cellSize = Math.Clamp(sizes / count, 0.25f, 8f);
        var span = max - min;
        while (true)
        {
            _nx = Math.Max(1, (int)MathF.Ceiling(span.X / _cellSize) + 1);
            _ny = Math.Max(1, (int)MathF.Ceiling(span.Y / _cellSize) + 1);
            _nz = Math.Max(1, (int)MathF.Ceiling(span.Z / _cellSize) + 1);
            if ((long)_nx * _ny * _nz <= MaxCells)
            {
                break;
            }

            _cellSize *= 1.5f;
        }

        FillGrid(count);
    }

    private void FillGrid(int count)
    {
        int cells = _nx * _ny * _nz;
        if (_cellStart.Length < cells + 1)
        {
            _cellStart = new int[cells + 1];
        }

        Array.Clear(_cellStart, 0, cells + 1);
        int total = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < count; i++)
            {
                var lo = Vector3.Max(Cell(_boundsMin[i]), Vector3.Zero);
                var hi = Vector3.Min(Cell(_boundsMax[i]), new Vector3(_nx - 1, _ny - 1, _nz - 1));
                for (var cz = (int)lo.Z; cz <= (int)hi.Z; cz++)
                {
                    for (var cy = (int)lo.Y; cy <= (int)hi.Y; cy++)
                    {
                        for (var cx = (int)lo.X; cx <= (int)hi.X; cx++)
                        {
                            int cell = (cz * _ny + cy) * _nx + cx;
                            if (pass == 0)
                            {
                                _cellStart[cell + 1]++;
                                total++;
                            }
                            else
                            {
                                _cellItems[_cellStart[cell]++] = i;
                            }
                        }
                    }
                }
            }

            if (pass == 0)
            {
                for (var c = 0; c < cells; c++)
                {
                    _cellStart[c + 1] += _cellStart[c];
                }

                if (_cellItems.Length < total)
                {
                    _cellItems = new int[total];
                }
            }
        }

        // The fill pass moved every start to the next cell's start: shift back.
        for (var c = cells; c > 0; c--)
        {
            _cellStart[c] = _cellStart[c - 1];
        }

        _cellStart[0] = 0;
    }

    private void EnsureCapacity(int count)
    {
        if (_boxes.Length >= count)
        {
            return;
        }

        _boxes = new OrientedBox[count];
        _boundsMin = new Vector3[count];
        _boundsMax = new Vector3[count];
        _stamp = new int[count];
    }

    private readonly record struct OrientedBox(Vector3 Center, Vector3 Half, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ);

    private static bool IsClose(Matrix4x4 a, Matrix4x4 b)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                if (MathF.Abs(a[row, column] - b[row, column]) > FrameTolerance)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
