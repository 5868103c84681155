namespace TetherMaze.Engine.Platform;

/// <summary>A date that moves only when told to: a test's stand-in for the machine's time.</summary>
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
}
