using System.Runtime.InteropServices;

namespace TetherMaze.Tests.Desktop;

/// <summary>POSIX signals sent to the processes a test starts (Linux's numbers): the X servers and the games.</summary>
internal static class ProcessSignals
{
    public const int Terminate = 15;
    public const int Stop = 19;
    public const int Continue = 18;

    /// <summary>Sends <paramref name="signal"/>; false when the process is gone (or may not be signalled).</summary>
    public static bool TrySend(int process, int signal) => kill(process, signal) == 0;

    /// <summary>Sends <paramref name="signal"/>, or says why it could not be sent.</summary>
    public static void Send(int process, int signal)
    {
        if (!TrySend(process, signal))
        {
            throw new InvalidOperationException($"Signal {signal} could not be sent to process {process}: error {Marshal.GetLastPInvokeError()}.");
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
