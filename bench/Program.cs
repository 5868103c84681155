using BenchmarkDotNet.Running;

namespace TetherMaze.Bench;

public static class Program
{
    /// <summary>Runs the benchmarks picked by BenchmarkDotNet's own arguments (for example --filter '*FrameLoop*').</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
