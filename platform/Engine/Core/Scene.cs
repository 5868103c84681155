using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Tasks;
using TetherMaze.Engine.Templates;

namespace TetherMaze.Engine.Core;

/// <summary>
/// The live scene: every object in it, every component in creation order, the task scheduler, the template
/// store and the platform services, and the frame loop that drives them (<see cref="RunFrame"/>).
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];

    // Kept apart because the frame loop copies them several times a frame: testing every component's type cost more.
    private readonly List<Behaviour> _behaviours = [];
    private readonly List<Component> _pendingCreated = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly FrameLoop _frameLoop;
    private readonly List<Exception> _errors = [];
    private int _deferDepth;

    public Scene(SceneServices? services = null)
    {
        Services = services ?? new SceneServices();
        (Services.Clock as GameTimeClock)?.Follow(this);
        Tasks = new TimedTaskScheduler(this);
        _frameLoop = new FrameLoop(this);
    }

    public SceneServices Services { get; }

    public TemplateStore Templates => Services.Templates;

    public TimedTaskScheduler Tasks { get; }

    /// <summary>This frame's input, filled in before <see cref="RunFrame"/>.</summary>
    public Input.InputState Input { get; } = new();

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = FrameLoop.DefaultFixedStep;

    /// <summary>Game seconds since the scene started: the sum of the (clamped) frame times.</summary>
    public double Time { get; internal set; }

    /// <summary>Game seconds this frame advanced (the frame time, clamped).</summary>
    public float DeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }

    public long PhysicsStepCount { get; internal set; }

    /// <summary>How far the clock stands between the last physics step and the next, in [0, 1): for interpolated drawing.</summary>
    public float PhysicsInterpolation => _frameLoop.Interpolation;

    /// <summary>The fixed-step simulations (rigid bodies, ropes, triggers), stepped in ascending <see cref="IFixedStepSimulation.Order"/>.</summary>
    public IReadOnlyList<IFixedStepSimulation> Simulations => _frameLoop.Simulations;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The behaviours among <see cref="Components"/>, in the same order.</summary>
    internal IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Changes whenever an object is activated or deactivated, re-parented or destroyed, so that a system that mirrors
    /// the hierarchy (the physics world) re-examines it only then rather than every step.
    /// </summary>
    internal long HierarchyVersion { get; private set; }

    /// <summary>Failures caught by the frame loop (a callback, task or event delivery ended by an error), oldest first.</summary>
    public IReadOnlyList<Exception> Errors => _errors;

    /// <summary>When set, a caught failure is thrown on out of <see cref="RunFrame"/> instead of only being logged (tests).</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>
    /// Drops the part of a physics step gathered so far, so that the steps to come fall on the same frames whatever
    /// ran before (a level started afresh then steps as in a new scene). At most one step's time is lost.
    /// </summary>
    public void RestartFixedSteps() => _frameLoop.RestartFixedSteps();

    public void AddSimulation(IFixedStepSimulation simulation) => _frameLoop.AddSimulation(simulation);

    public void RemoveSimulation(IFixedStepSimulation simulation) => _frameLoop.RemoveSimulation(simulation);

    /// <summary>The first simulation of the kind (the scene's physics world, say), or null.</summary>
    public T? GetSimulation<T>() where T : class, IFixedStepSimulation
    {
        // Indexed: asked every physics step, and a foreach over the interface would allocate its enumerator each time.
        var simulations = _frameLoop.Simulations;
        for (var i = 0; i < simulations.Count; i++)
        {
            if (simulations[i] is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds (see <see cref="FrameLoop"/> for the order).</summary>
    public void RunFrame(float frameTime)
    {
        Services.FrameInput?.BeforeGameFrame(this);
        _frameLoop.Run(frameTime);
    }

    /// <summary>Makes an empty object at the world origin, as a root of this scene.</summary>
    public SceneObject CreateObject(string name)
    {
        var created = new SceneObject(name);
        Add(created);
        return created;
    }

    /// <summary>Brings a detached object, with its children and components, into the scene as a root.</summary>
    public SceneObject Add(SceneObject detached)
    {
        if (detached.Scene is not null)
        {
            throw new InvalidOperationException($"'{detached.Name}' already belongs to a scene.");
        }

        if (detached.Transform.Parent is null)
        {
            _roots.Add(detached);
        }

        using (DeferCreation())
        {
            AdoptTree(detached);
        }

        return detached;
    }

    /// <summary>A deep, independent copy of <paramref name="template"/>, as a root at the template's own pose; its components get OnCreated.</summary>
    public SceneObject Instantiate(SceneObject template)
    {
        var copy = ObjectCloner.Clone(template);
        return Add(copy);
    }

    /// <summary>
    /// While the returned scope is open, OnCreated of newly added components waits; closing it runs them in the
    /// order they were added. Scene set-up uses it so that look-ups in OnCreated find every object.
    /// </summary>
    public IDisposable DeferCreation()
    {
        _deferDepth++;
        return new CreationScope(this);
    }

    /// <summary>Asks for the object and its children to be destroyed; they answer IsDestroyed at once and leave the hierarchy at the end of the frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(target);
        _destroyQueue.Add(target);
        TouchHierarchy();
    }

    /// <summary>Asks for one component to be destroyed at the end of the frame; it answers IsDestroyed at once.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.IsDestroyed = true;
        _componentDestroyQueue.Add(component);
        TouchHierarchy();
    }

    /// <summary>The first live component of the kind on an object active in the hierarchy, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed && (includeInactive || component.SceneObject.ActiveInHierarchy))
            {
                return match;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        FindObjectsOfType(found, includeInactive);
        return found;
    }

    /// <summary>The same, into <paramref name="found"/> (emptied first): a caller that asks every frame allocates nothing.</summary>
    public void FindObjectsOfType<T>(List<T> found, bool includeInactive = false) where T : class
    {
        found.Clear();
        for (var i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (component is T match && !component.IsDestroyed && (includeInactive || component.SceneObject.ActiveInHierarchy))
            {
                found.Add(match);
            }
        }
    }

    /// <summary>A root by name, or a descendant by slash path from the roots ("Environment/Maze").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name == rootName && !root.IsDestroyed)
            {
                return slash < 0 ? root : root.Transform.FindPath(path[(slash + 1)..])?.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Destroys every object and releases the simulations that hold resources (the physics world); the scene stops running.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        foreach (var root in _roots.ToArray())
        {
            Destroy(root);
        }

        FlushDestroyed();
        foreach (var simulation in _frameLoop.Simulations.ToArray())
        {
            (simulation as IDisposable)?.Dispose();
        }

        IsDisposed = true;
    }

    /// <summary>
    /// An error ends only the callback, task or delivery it arose in; the game goes on. It is logged and kept
    /// (the last hundred) in <see cref="Errors"/>.
    /// </summary>
    public void ReportError(Exception failure, string where)
    {
        if (_errors.Count == 100)
        {
            _errors.RemoveAt(0);
        }

        _errors.Add(failure);
        Services.Log.Error($"{where}: {failure.GetType().Name}: {failure.Message}");
        if (RethrowErrors)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    internal void TouchHierarchy() => HierarchyVersion++;

    internal void Register(Component component)
    {
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            _behaviours.Add(behaviour);
        }

        if (_deferDepth > 0)
        {
            _pendingCreated.Add(component);
        }
        else
        {
            RunCreated(component);
        }
    }

    internal void UpdateRoot(SceneObject node)
    {
        if (node.Transform.Parent is null)
        {
            if (!_roots.Contains(node))
            {
                _roots.Add(node);
            }
        }
        else
        {
            _roots.Remove(node);
        }
    }

    internal void Adopt(SceneObject child)
    {
        using (DeferCreation())
        {
            AdoptTree(child);
        }
    }

    /// <summary>End of frame: destroyed objects and components leave the scene.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var objects = _destroyQueue.ToArray();
            var components = _componentDestroyQueue.ToArray();
            _destroyQueue.Clear();
            _componentDestroyQueue.Clear();

            foreach (var component in components)
            {
                component.SceneObject.RemoveDestroyedComponents();
                component.OnDestroyed();
            }

            foreach (var target in objects)
            {
                target.Transform.Parent?.DetachChild(target.Transform);
                _roots.Remove(target);
                NotifyDestroyed(target);
            }

            _components.RemoveAll(c => c.IsDestroyed);
            _behaviours.RemoveAll(b => b.IsDestroyed);
        }
    }

    private void AdoptTree(SceneObject node)
    {
        node.SetScene(this);
        foreach (var component in node.Components)
        {
            Register(component);
        }

        foreach (var child in node.Transform.Children)
        {
            AdoptTree(child.SceneObject);
        }
    }

    private void EndDeferral()
    {
        if (--_deferDepth > 0)
        {
            return;
        }

        // OnCreated may add more components; they run in this same drain.
        for (var i = 0; i < _pendingCreated.Count; i++)
        {
            RunCreated(_pendingCreated[i]);
        }

        _pendingCreated.Clear();
    }

    private void RunCreated(Component component)
    {
        if (component.HasHadCreated || component.IsDestroyed)
        {
            return;
        }

        component.HasHadCreated = true;
        try
        {
            component.OnCreated();
        }
        catch (Exception failure)
        {
            ReportError(failure, $"{component.GetType().Name}.OnCreated on '{component.SceneObject.Name}'");
        }
    }

    private static void MarkDestroyed(SceneObject target)
    {
        target.IsDestroyed = true;
        foreach (var component in target.Components)
        {
            component.IsDestroyed = true;
        }

        foreach (var child in target.Transform.Children)
        {
            MarkDestroyed(child.SceneObject);
        }
    }

    private static void NotifyDestroyed(SceneObject target)
    {
        foreach (var component in target.Components)
        {
            component.OnDestroyed();
        }

        foreach (var child in target.Transform.Children)
        {
            NotifyDestroyed(child.SceneObject);
        }
    }

    private sealed class CreationScope(Scene scene) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            scene.EndDeferral();
        }
    }
}
