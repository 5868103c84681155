using System.Diagnostics;

namespace TetherMaze.Engine.Platform;

/// <summary>Whether the process that left a file behind (its id in the file's name) is still running.</summary>
public static class LiveProcess
{
    public static bool IsRunning(int processId)
    {
        if (processId == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception failure) when (failure is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
