/*
 * Every call appends to one list, so the lines of all three levels stay in the order they were
 * logged until the list is cleared.
 */
namespace TetherMaze.Engine.Platform;

/// <summary>Keeps every line, with its level, for tests and tools to read back.</summary>
public sealed class RecordingLog : ILog
{
    public enum Level
    {
        Info,
        Warning,
        Error,
    }

    private readonly List<(Level Level, string Message)> _lines = [];

    public IReadOnlyList<(Level Level, string Message)> Lines => _lines;

    /// <summary>
    /// Filtered anew on each enumeration, so a sequence kept from earlier also yields warnings
    /// logged since.
    /// </summary>
    public IEnumerable<string> Warnings => _lines.Where(l => l.Level == Level.Warning).Select(l => l.Message);

    public void Info(string message) => _lines.Add((Level.Info, message));

    public void Warning(string message) => _lines.Add((Level.Warning, message));

    public void Error(string message) => _lines.Add((Level.Error, message));

    public void Clear() => _lines.Clear();
}
