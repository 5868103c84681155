using System.Text;

namespace TetherMaze.Desktop;

/// <summary>
/// Standard output and error that never stop the game: a stream that is closed, full (/dev/full) or gone (a
/// terminal closed) costs the lines written to it, never the run. Once a write fails, the stream is not tried again.
/// </summary>
internal sealed class QuietConsole : TextWriter
{
    private readonly TextWriter _inner;
    private bool _broken;

    private QuietConsole(TextWriter inner) => _inner = inner;

    public override Encoding Encoding => _inner.Encoding;

    /// <summary>Puts both of the console's streams behind a <see cref="QuietConsole"/>.</summary>
    public static void Install()
    {
        Console.SetOut(new QuietConsole(Console.Out));
        Console.SetError(new QuietConsole(Console.Error));
    }

    public override void Write(char value)
    {
        if (!_broken)
        {
            Guard(() => _inner.Write(value));
        }
    }

    public override void Write(string? value)
    {
        if (!_broken)
        {
            Guard(() => _inner.Write(value));
        }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        if (!_broken)
        {
            Guard(() => _inner.Write(buffer, index, count));
        }
    }

    public override void WriteLine(string? value)
    {
        if (!_broken)
        {
            Guard(() => _inner.WriteLine(value));
        }
    }

    public override void Flush()
    {
        if (!_broken)
        {
            Guard(_inner.Flush);
        }
    }

    private void Guard(Action write)
    {
        try
        {
            write();
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            _broken = true;
        }
    }
}
