using System.Diagnostics;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// A virtual X screen of the default window size started directly, for runs that end in a fraction of a second:
/// xvfb-run then now and again fails to clean up after itself and reports its own exit code instead of the game's.
/// The server picks a free display number and tells it (-displayfd).
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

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
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server.Dispose();
    }
}
