namespace TetherMaze.Scripts.Models;

/// <summary>A completion handle holding one callback.</summary>
public sealed class AsyncJob
{
    private Action? _onComplete;

    /// <summary>Stores the callback, replacing any earlier one.</summary>
    public void OnComplete(Action onComplete) => _onComplete = onComplete;

    /// <summary>Calls the stored callback, if any; it stays stored.</summary>
    public void NotifyComplete() => _onComplete?.Invoke();
}
