using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Physics;

/// <summary>
/// Turns the trigger overlaps recorded during a rigid-body step into entries: a pair overlapping now that did not
/// overlap in the step before is reported once, as OnTriggerEnter on the active behaviours of each collider's
/// object, with the other collider as the argument. A pair that separates and overlaps again is a new entry. Runs
/// after the rigid bodies and the rope (<see cref="PhysicsWorld.TriggerOrder"/>).
/// </summary>
internal sealed class TriggerReporter(Scene scene) : IFixedStepSimulation
{
    private readonly List<(Collider A, Collider B)> _recorded = [];
    private HashSet<(int, int)> _current = [];
    private HashSet<(int, int)> _previous = [];

    public int Order => PhysicsWorld.TriggerOrder;

    /// <summary>Called by the rigid-body step before the library detects collisions.</summary>
    public void BeginStep()
    {
        _recorded.Clear();
        _current.Clear();
    }

    public void Record(Collider a, Collider b)
    {
        var key = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        if (_current.Add(key))
        {
            _recorded.Add(a.Id < b.Id ? (a, b) : (b, a));
        }
    }

    public void Step(float deltaTime)
    {
        // Report in the order the pairs were found, which is the library's repeatable order.
        for (var i = 0; i < _recorded.Count; i++)
        {
            var (a, b) = _recorded[i];
            var key = (a.Id, b.Id);
            if (_previous.Contains(key) || !a.InWorld || !b.InWorld)
            {
                continue;
            }

            Notify(a, b);
            Notify(b, a);
        }

        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _recorded.Clear();
    }

    /// <summary>Forgets every overlap (the world was cleared or detached).</summary>
    public void Clear()
    {
        _recorded.Clear();
        _current.Clear();
        _previous.Clear();
    }

    private void Notify(Collider target, Collider other)
    {
        // A callback may destroy or deactivate either side; later calls of the same entry then stop.
        if (target.IsDestroyed || other.IsDestroyed || !target.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var components = target.SceneObject.Components;
        int count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour behaviour || !behaviour.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                behaviour.OnTriggerEnter(other);
            }
            catch (Exception failure)
            {
                scene.ReportError(failure, $"{behaviour.GetType().Name}.OnTriggerEnter on '{target.SceneObject.Name}'");
            }
        }
    }
}
