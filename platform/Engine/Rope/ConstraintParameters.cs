namespace TetherMaze.Engine.Rope;

/// <summary>Settings of one constraint kind: whether it runs, and how many passes it asks for per physics step.</summary>
public sealed class ConstraintParameters(bool enabled, int iterations)
{
    public bool Enabled { get; set; } = enabled;

    /// <summary>
    /// Passes asked for per physics step. The solver runs one pass of every enabled kind per substep, so the largest
    /// count among the modelled kinds sets the number of substeps (see <see cref="RopeSolver.Substeps"/>).
    /// </summary>
    public int Iterations { get; set; } = iterations;
}
