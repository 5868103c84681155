using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Tasks;

/// <summary>
/// Runs timed tasks on the main thread: a started task runs at once to its first wait; then it resumes in the
/// next frame (null), in the next physics step, once enough game time has passed, or when another task ends.
/// A task whose host has been destroyed ends instead of resuming.
/// </summary>
public sealed class TimedTaskScheduler
{
    private readonly Scene _scene;
    private readonly List<TimedTask> _physicsWaiters = [];
    private readonly List<TimedTask> _timeWaiters = [];
    private readonly List<TimedTask> _frameWaiters = [];
    private readonly List<TimedTask> _resumeNow = [];

    internal TimedTaskScheduler(Scene scene) => _scene = scene;

    /// <summary>Tasks waiting for anything, for diagnostics and tests.</summary>
    public int PendingCount => _physicsWaiters.Count + _timeWaiters.Count + _frameWaiters.Count;

    public TimedTask Start(SceneObject host, IEnumerator<Wait?> routine)
    {
        var task = new TimedTask(host, routine);
        Step(task);
        return task;
    }

    internal void ResumePhysicsStep() => ResumeAll(_physicsWaiters);

    internal void ResumeTimed(double now)
    {
        ResumeAll(_frameWaiters);
        _resumeNow.Clear();
        for (var i = _timeWaiters.Count - 1; i >= 0; i--)
        {
            if (_timeWaiters[i].ResumeAt <= now)
            {
                _resumeNow.Add(_timeWaiters[i]);
                _timeWaiters.RemoveAt(i);
            }
        }

        // Resume in the order the waits were made.
        for (var i = _resumeNow.Count - 1; i >= 0; i--)
        {
            Step(_resumeNow[i]);
        }
    }

    private void ResumeAll(List<TimedTask> waiters)
    {
        if (waiters.Count == 0)
        {
            return;
        }

        // A task that waits again while being resumed joins the next round, not this one.
        var due = waiters.ToArray();
        waiters.Clear();
        foreach (var task in due)
        {
            Step(task);
        }
    }

    private void Step(TimedTask task)
    {
        Wait? wait;
        bool ended;
        try
        {
            wait = task.Advance(out ended);
        }
        catch (Exception failure)
        {
            // The failure ends this task only; whoever waits for it goes on.
            _scene.ReportError(failure, $"task on '{task.Host.Name}'");
            wait = null;
            ended = true;
        }

        if (ended)
        {
            foreach (var waiter in task.TakeWaiters())
            {
                Step(waiter);
            }

            return;
        }

        switch (wait)
        {
            case null:
                _frameWaiters.Add(task);
                break;
            case Wait.PhysicsStepWait:
                _physicsWaiters.Add(task);
                break;
            case Wait.SecondsWait seconds:
                task.ResumeAt = _scene.Time + seconds.Duration;
                _timeWaiters.Add(task);
                break;
            case Wait.TaskWait other when other.Task.IsFinished:
                Step(task);
                break;
            case Wait.TaskWait other:
                other.Task.AddWaiter(task);
                break;
        }
    }
}
