namespace TetherMaze.Scripts.Helpers;

/// <summary>
/// State the game keeps once per run (the event hub, the vibration helper's), made on first use. A test scopes its
/// own with <see cref="OpenScope"/>: until the scope is disposed, the flow that opened it, and every task started
/// from it, sees a fresh value of its own, so that games played by tests side by side never meet. A window that plays
/// one game after another opens one for each (<see cref="GameRun"/>).
/// </summary>
internal sealed class RunWide<T>(Func<T> create) where T : class
{
    private readonly AsyncLocal<T?> _scoped = new();
    private T? _run;

    /// <summary>The scope's value inside a scope, else the run's.</summary>
    public T Value => _scoped.Value ?? (_run ??= create());

    /// <summary>A fresh value for the calling flow until the scope is disposed; scopes nest.</summary>
    public IDisposable OpenScope()
    {
        var scope = new Scope(this, _scoped.Value);
        _scoped.Value = create();
        return scope;
    }

    private sealed class Scope(RunWide<T> owner, T? outer) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (!_closed)
            {
                _closed = true;
                owner._scoped.Value = outer;
            }
        }
    }
}
