using System.Numerics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// The solid static geometry ropes collide with, as the rigid-body world knows it. Rope solvers find it among the
/// scene's fixed-step simulations. Boxes and bodies are given in the world's own frame (the environment that tilts);
/// <see cref="FrameToWorld"/> places that frame in the world, so a solver anywhere under it can convert.
/// </summary>
public interface IRopeCollisionWorld
{
    /// <summary>Changes whenever a static box is added, removed or moved; the solver rebuilds its cache then.</summary>
    int StaticVersion { get; }

    /// <summary>Number of solid static boxes (triggers are not among them).</summary>
    int StaticBoxCount { get; }

    /// <summary>One static box in the world's frame: its centre, half extents along its own axes, and its rotation.</summary>
    void GetStaticBox(int index, out Vector3 center, out Vector3 halfExtents, out Quaternion rotation);

    /// <summary>Frame coordinates to world coordinates (row-vector convention); identity when the world runs in world coordinates.</summary>
    Matrix4x4 FrameToWorld { get; }
}
