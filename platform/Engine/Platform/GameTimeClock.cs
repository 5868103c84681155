using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Platform;

/// <summary>
/// The date as the game's own time has it: a start date plus the game seconds of the scene it serves, so that what
/// a headless run stamps repeats at any speed. It holds no time of its own: the scene's <see cref="Scene.Time"/> is
/// the one game clock, and this only reads it.
/// </summary>
public sealed class GameTimeClock(DateTime start) : IClock
{
    private Scene? _scene;

    public GameTimeClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local))
    {
    }

    public DateTime Now => start + TimeSpan.FromSeconds(_scene?.Time ?? 0d);

    /// <summary>Called by the scene whose services hold this clock.</summary>
    internal void Follow(Scene scene) => _scene = scene;
}
