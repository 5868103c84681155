using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rope;

/// <summary>A solver's settings turned into the numbers one step uses (see <see cref="RopeSolver"/> for the mapping).</summary>
internal readonly struct StepSettings
{
    public StepSettings(RopeSolver solver, float deltaTime, SolverFrame frame)
    {
        DeltaTime = deltaTime;
        Substeps = solver.Substeps;
        SubstepTime = deltaTime / Substeps;
        DampingFactor = PortableMath.Exp(-Math.Max(0f, solver.Damping) * SubstepTime);
        SleepThreshold = solver.SleepThreshold;
        CollisionMargin = Math.Max(0f, solver.CollisionMargin);
        MaxPushOut = Math.Max(0f, solver.MaxDepenetration) * SubstepTime;
        SurfaceIterations = Math.Max(1, solver.SurfaceCollisionIterations);
        SurfaceTolerance = Math.Max(0f, solver.SurfaceCollisionTolerance);
        Distance = solver.Distance.Enabled;
        Bending = solver.Bending.Enabled;
        Pins = solver.Pin.Enabled;
        Collisions = solver.Collision.Enabled;
        Frame = frame;
    }

    public float DeltaTime { get; }

    public int Substeps { get; }

    public float SubstepTime { get; }

    public float DampingFactor { get; }

    public float SleepThreshold { get; }

    public float CollisionMargin { get; }

    /// <summary>How far a particle already inside a box may be pushed out in one substep.</summary>
    public float MaxPushOut { get; }

    public int SurfaceIterations { get; }

    public float SurfaceTolerance { get; }

    public bool Distance { get; }

    public bool Bending { get; }

    public bool Pins { get; }

    public bool Collisions { get; }

    public SolverFrame Frame { get; }
}
