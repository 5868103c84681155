using TetherMaze.Engine.Platform;

namespace TetherMaze.Desktop.Window;

/// <summary>The game now played. A game is left before it is replaced or the window closes, so that what it would
/// still store on its way on is kept.</summary>
internal sealed class WindowGames(WindowGame first, string folder, ILog log) : IDisposable
{
    public WindowGame Current { get; private set; } = first;

    public ILog Log => log;

    /// <summary>The data folder the games keep their stores in.</summary>
    public string Folder => folder;

    private bool _disposed;

    /// <summary>The demo or the game left for the title gives way to a fresh game of the player's own.</summary>
    public void ToOwnGame()
    {
        Dispose();
        Current = WindowGame.Own(folder, log, recordReplays: true);
        _disposed = false;
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Current.Leave();
            Current.Dispose();
        }
    }
}
