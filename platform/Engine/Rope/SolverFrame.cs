using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// Where one solver step happens: the solver's frame in the world, gravity in that frame, and the conversion
/// between the physics world's frame and the solver's (for static boxes and bodies).
/// </summary>
internal readonly struct SolverFrame
{
    private SolverFrame(Matrix4x4 solverToWorld, Matrix4x4 worldToSolver, Matrix4x4 frameToSolver, Matrix4x4 solverToFrame, Vector3 gravity, IRopeCollisionWorld? world)
    {
        SolverToWorld = solverToWorld;
        WorldToSolver = worldToSolver;
        FrameToSolver = frameToSolver;
        SolverToFrame = solverToFrame;
        Gravity = gravity;
        CollisionWorld = world;
    }

    public Matrix4x4 SolverToWorld { get; }

    public Matrix4x4 WorldToSolver { get; }

    /// <summary>Physics frame to solver frame; the physics frame is the world when there is no collision world.</summary>
    public Matrix4x4 FrameToSolver { get; }

    public Matrix4x4 SolverToFrame { get; }

    public Vector3 Gravity { get; }

    public IRopeCollisionWorld? CollisionWorld { get; }

    public static SolverFrame Capture(RopeSolver solver, IRopeCollisionWorld? world)
    {
        var solverToWorld = solver.Transform.WorldMatrix;
        var worldToSolver = Invert(solverToWorld);
        var frameToSolver = world is null ? worldToSolver : PortableNumerics.Multiply(world.FrameToWorld, worldToSolver);
        var gravity = PortableNumerics.TransformNormal(solver.Gravity, worldToSolver);
        return new SolverFrame(solverToWorld, worldToSolver, frameToSolver, Invert(frameToSolver), gravity, world);
    }

    public static Matrix4x4 Invert(Matrix4x4 matrix) => PortableNumerics.InvertAffine(matrix);
}
