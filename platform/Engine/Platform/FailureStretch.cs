namespace TetherMaze.Engine.Platform;

/// <summary>
/// Logs a run of failures of one operation (a save, an append) as two lines: a warning when the operation starts
/// to fail, and an ordinary line when it works again. A file that cannot be written fails on every attempt, and a
/// warning for each would bury everything else in the log.
/// </summary>
public sealed class FailureStretch(ILog log)
{
    private bool _failing;

    /// <summary>The operation failed last time: the next success is worth a line (an operation run every frame
    /// asks first, so as to make the line's text only then).</summary>
    public bool IsFailing => _failing;

    public void Failed(string warning)
    {
        if (!_failing)
        {
            _failing = true;
            log.Warning(warning);
        }
    }

    public void Succeeded(string recovered)
    {
        if (_failing)
        {
            _failing = false;
            log.Info(recovered);
        }
    }
}
