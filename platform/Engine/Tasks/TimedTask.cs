using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Tasks;

/// <summary>A running iterator routine hosted on a scene object. It ends when the routine finishes, fails, or its host is destroyed.</summary>
public sealed class TimedTask
{
    private readonly IEnumerator<Wait?> _routine;
    private readonly List<TimedTask> _waiters = [];

    internal TimedTask(SceneObject host, IEnumerator<Wait?> routine)
    {
        Host = host;
        _routine = routine;
    }

    public SceneObject Host { get; }

    public bool IsFinished { get; private set; }

    /// <summary>The failure that ended the routine, if any; it was also passed to the caller of the step that raised it.</summary>
    public Exception? Failure { get; private set; }

    internal double ResumeAt { get; set; }

    internal void AddWaiter(TimedTask waiter) => _waiters.Add(waiter);

    /// <summary>Runs the routine up to its next wait; returns that wait, or null when it has ended.</summary>
    internal Wait? Advance(out bool ended)
    {
        ended = false;
        if (IsFinished)
        {
            ended = true;
            return null;
        }

        if (Host.IsDestroyed)
        {
            Finish();
            ended = true;
            return null;
        }

        bool more;
        try
        {
            more = _routine.MoveNext();
        }
        catch (Exception failure)
        {
            Failure = failure;
            Finish();
            throw;
        }

        if (!more)
        {
            Finish();
            ended = true;
            return null;
        }

        return _routine.Current;
    }

    internal void Finish()
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        _routine.Dispose();
    }

    internal List<TimedTask> TakeWaiters()
    {
        var waiters = new List<TimedTask>(_waiters);
        _waiters.Clear();
        return waiters;
    }
}
