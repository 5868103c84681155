using System.Diagnostics;

namespace TetherMaze.Tests;

/// <summary>Makes a named pipe (a fifo) with the system's own tool, for tests of files that are no plain files.</summary>
internal static class NamedPipe
{
    public static void Make(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
