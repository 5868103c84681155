namespace TetherMaze.Engine.Tasks;

/// <summary>What a timed task waits for before it goes on. A routine yields these (null waits for the next frame).</summary>
public abstract class Wait
{
    /// <summary>Goes on when at least this many game seconds have passed (checked after the frame's OnFrame calls).</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds);

    /// <summary>Goes on in the next physics step, before the bodies are stepped.</summary>
    public static readonly Wait PhysicsStep = new PhysicsStepWait();

    /// <summary>Goes on as soon as the other task has ended.</summary>
    public static Wait For(TimedTask task) => new TaskWait(task);

    internal sealed class SecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class PhysicsStepWait : Wait;

    internal sealed class TaskWait(TimedTask task) : Wait
    {
        public TimedTask Task { get; } = task;
    }
}
