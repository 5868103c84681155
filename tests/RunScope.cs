using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Tests;

/// <summary>
/// The game's run-wide state (its event hub and the vibration helper's state), scoped to the test that opens it:
/// the game that test plays hears no other test's events and shares no vibrator, so such tests run side by side.
/// Open it before the scene's components first run, dispose of it last.
/// </summary>
internal sealed class RunScope : IDisposable
{
    private readonly IDisposable _hub = EventDispatcher.OpenScope();
    private readonly IDisposable _vibration = VibrationHelper.OpenScope();

    public void Dispose()
    {
        _vibration.Dispose();
        _hub.Dispose();
    }
}
