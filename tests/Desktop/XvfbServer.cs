using System.Diagnostics;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// A virtual X screen of the default window size, one per window test, started directly: xvfb-run now and again
/// fails to clean up after a run and reports its own exit code instead of the game's. The server picks a free
/// display number and tells it (-displayfd), so tests running side by side never share one.
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);

    private readonly Process _server;

    public XvfbServer(string serverArguments = "")
    {
        var start = new ProcessStartInfo(DesktopProcess.FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not on PATH (apt-get install xvfb)."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in $"-displayfd 1 -screen 0 1280x720x24 -nolisten tcp {serverArguments}".Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            start.ArgumentList.Add(argument);
        }

        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        _ = _server.StandardError.ReadToEndAsync();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartLimit) || number.Result is not { Length: > 0 } line)
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not tell its display number.");
        }

        Display = ":" + line.Trim();
    }

    /// <summary>The value for DISPLAY, such as ":5".</summary>
    public string Display { get; }

    public void Dispose()
    {
        // Asked to stop, the server removes its lock file and socket; killed outright, it leaves them behind.
        if (!_server.HasExited && (!ProcessSignals.TrySend(_server.Id, ProcessSignals.Terminate) || !_server.WaitForExit(StopLimit)))
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server.Dispose();
    }
}
