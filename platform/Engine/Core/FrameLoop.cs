namespace TetherMaze.Engine.Core;

/// <summary>
/// The order of one frame, kept in one place:
/// 1. input (filled by the caller before <see cref="Run"/>);
/// 2. physics: the frame time (at most 0.25 s) is accumulated and consumed in fixed steps, at most five a frame;
///    each step runs OnPhysicsStep of every active behaviour, the tasks waiting for a physics step, then each
///    simulation in order (rigid bodies, ropes, trigger entries);
/// 3. OnFirstFrame of the components that have not had it, then OnFrame, in creation order;
/// 4. tasks waiting for game time whose time has come;
/// 5. end of frame: deferred destruction;
/// 6. simulations that mirror the hierarchy catch up with what the callbacks moved (<see cref="IFrameEndSync"/>).
/// </summary>
public sealed class FrameLoop
{
    public const float DefaultFixedStep = 0.02f;
    public const float MaxFrameTime = 0.25f;
    public const int MaxStepsPerFrame = 5;

    private readonly Scene _scene;
    private readonly List<IFixedStepSimulation> _simulations = [];
    private readonly List<Behaviour> _snapshot = [];
    private double _accumulator;

    internal FrameLoop(Scene scene) => _scene = scene;

    internal IReadOnlyList<IFixedStepSimulation> Simulations => _simulations;

    internal float Interpolation => _scene.FixedDeltaTime > 0f ? (float)Math.Clamp(_accumulator / _scene.FixedDeltaTime, 0d, 1d) : 0f;

    /// <summary>The time gathered toward the next fixed step is dropped: the steps fall on the frames from here as after a start.</summary>
    internal void RestartFixedSteps() => _accumulator = 0d;

    internal void AddSimulation(IFixedStepSimulation simulation)
    {
        var index = _simulations.FindLastIndex(s => s.Order <= simulation.Order);
        _simulations.Insert(index + 1, simulation);
    }

    // Removal may happen inside a step (a rope's updater destroyed by a level reset): step a copy when that matters.
    internal void RemoveSimulation(IFixedStepSimulation simulation) => _simulations.Remove(simulation);

    internal void Run(float frameTime)
    {
        if (_scene.IsDisposed)
        {
            throw new ObjectDisposedException(nameof(Scene));
        }

        float clamped = float.IsFinite(frameTime) ? Math.Clamp(frameTime, 0f, MaxFrameTime) : 0f;
        _scene.FrameCount++;
        _scene.DeltaTime = clamped;
        _scene.Time += clamped;

        RunPhysics(clamped);
        RunFrameCallbacks();
        _scene.Tasks.ResumeTimed(_scene.Time);
        _scene.FlushDestroyed();
        SyncSimulations();
    }

    private void SyncSimulations()
    {
        for (var i = 0; i < _simulations.Count; i++)
        {
            if (_simulations[i] is IFrameEndSync sync)
            {
                try
                {
                    sync.SyncAtFrameEnd();
                }
                catch (Exception failure)
                {
                    _scene.ReportError(failure, $"{sync.GetType().Name}.SyncAtFrameEnd");
                }
            }
        }
    }

    private void RunPhysics(float frameTime)
    {
        float step = _scene.FixedDeltaTime;
        if (step <= 0f)
        {
            return;
        }

        _accumulator += frameTime;
        int steps = 0;
        while (_accumulator >= step && steps < MaxStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            _scene.PhysicsStepCount++;

            TakeSnapshot();
            foreach (var behaviour in _snapshot)
            {
                // Like OnFrame, physics callbacks begin only after the behaviour's first frame.
                if (behaviour.HasHadFirstFrame && behaviour.IsActiveAndEnabled)
                {
                    try
                    {
                        behaviour.OnPhysicsStep();
                    }
                    catch (Exception failure)
                    {
                        _scene.ReportError(failure, Where(behaviour, nameof(Behaviour.OnPhysicsStep)));
                    }
                }
            }

            _scene.Tasks.ResumePhysicsStep();
            for (var i = 0; i < _simulations.Count; i++)
            {
                var simulation = _simulations[i];
                try
                {
                    simulation.Step(step);
                }
                catch (Exception failure)
                {
                    _scene.ReportError(failure, $"{simulation.GetType().Name}.Step");
                }
            }
        }

        // A frame too long for five steps drops the rest rather than falling ever further behind.
        if (_accumulator >= step)
        {
            _accumulator %= step;
        }
    }

    private void RunFrameCallbacks()
    {
        TakeSnapshot();
        foreach (var behaviour in _snapshot)
        {
            if (!behaviour.HasHadFirstFrame && behaviour.IsActiveAndEnabled)
            {
                behaviour.HasHadFirstFrame = true;
                try
                {
                    behaviour.OnFirstFrame();
                }
                catch (Exception failure)
                {
                    _scene.ReportError(failure, Where(behaviour, nameof(Behaviour.OnFirstFrame)));
                }
            }
        }

        foreach (var behaviour in _snapshot)
        {
            // A behaviour activated during this frame's OnFrame calls gets its first frame next frame.
            if (behaviour.HasHadFirstFrame && behaviour.IsActiveAndEnabled)
            {
                try
                {
                    behaviour.OnFrame();
                }
                catch (Exception failure)
                {
                    _scene.ReportError(failure, Where(behaviour, nameof(Behaviour.OnFrame)));
                }
            }
        }
    }

    private static string Where(Behaviour behaviour, string callback) =>
        $"{behaviour.GetType().Name}.{callback} on '{behaviour.SceneObject.Name}'";

    private void TakeSnapshot()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_scene.Behaviours);
    }
}
