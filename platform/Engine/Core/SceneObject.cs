using TetherMaze.Engine.Tasks;

namespace TetherMaze.Engine.Core;

/// <summary>
/// A named node of the scene graph: a transform, an active flag and an ordered list of components.
/// An object created without a scene is a template: it can be instantiated but never runs.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Makes a detached object (a template, or one to be added to a scene later by <see cref="Core.Scene.Add"/>).</summary>
    public SceneObject(string name)
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Free text for look-ups ("Player", "MainCamera").</summary>
    public string Tag { get; set; } = "";

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and through every ancestor.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf != active)
        {
            _activeSelf = active;
            Scene?.TouchHierarchy();
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a component; in a scene, its <see cref="Component.OnCreated"/> runs at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Scene?.Register(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>This object first, then its descendants depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of the kind on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Starts a timed task hosted on this object; it runs at once up to its first wait and ends when the object is destroyed.</summary>
    public TimedTask StartTask(IEnumerator<Wait?> routine)
    {
        var scene = Scene ?? throw new InvalidOperationException($"'{Name}' is not in a scene, so it cannot host a task.");
        return scene.Tasks.Start(this, routine);
    }

    internal void OnParentChanged()
    {
        if (Scene is not null)
        {
            Scene.UpdateRoot(this);
            Scene.TouchHierarchy();
            return;
        }

        // A detached object given a parent in a scene joins that scene.
        Transform.Parent?.SceneObject.Scene?.Adopt(this);
    }

    internal void SetScene(Scene scene) => Scene = scene;

    internal void RemoveDestroyedComponents() => _components.RemoveAll(c => c.IsDestroyed);

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(found, includeInactive);
        }
    }

    public override string ToString() => Name;
}
