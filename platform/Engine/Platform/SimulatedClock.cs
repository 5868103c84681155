namespace TetherMaze.Engine.Platform;

/// <summary>
/// A clock that moves only with game time (and when told to), so that headless runs are repeatable to the bit:
/// wall-clock intervals then measure simulated time.
/// </summary>
public sealed class SimulatedClock(DateTime start) : IClock
{
    public SimulatedClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local))
    {
    }

    public DateTime Now { get; private set; } = start;

    public void Advance(TimeSpan by) => Now += by;

    /// <summary>Puts the clock anywhere, also backwards (a user changing the system time).</summary>
    public void Set(DateTime now) => Now = now;

    void IClock.OnGameTimeAdvanced(double seconds) => Now += TimeSpan.FromSeconds(seconds);
}
