using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Scripts.Helpers;

/// <summary>
/// The run-wide state of one game: its event hub and the vibration helper's state. A program that plays one game
/// after another in the same process (the window: the demo, then the player's own game; a fresh game on going
/// back to the title) begins a run for each, so that nothing a finished game left listening hears the next one.
/// </summary>
public static class GameRun
{
    /// <summary>A fresh hub and vibration state for the calling flow until the result is disposed.</summary>
    public static IDisposable Begin() => new Run(EventDispatcher.OpenScope(), VibrationHelper.OpenScope());

    private sealed class Run(IDisposable hub, IDisposable vibration) : IDisposable
    {
        public void Dispose()
        {
            vibration.Dispose();
            hub.Dispose();
        }
    }
}
