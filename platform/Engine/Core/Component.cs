using System.Diagnostics.CodeAnalysis;

namespace TetherMaze.Engine.Core;

/// <summary>
/// A piece of data or behaviour attached to one <see cref="SceneObject"/>. Plain components (renderers,
/// colliders) hold data; <see cref="Behaviour"/> adds the per-frame callbacks.
/// <para>
/// Every component's fields are kept in a trimmed or native build: a copied hierarchy's references are redirected
/// field by field (<see cref="CloneMap"/>).
/// </para>
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene the owning object lives in; null for a template that was never instantiated.</summary>
    public Scene? Scene => _sceneObject?.Scene;

    /// <summary>True once the component, or its object, has been destroyed (it may still be in the hierarchy until the frame ends).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool HasHadCreated { get; set; }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Called once when the component's object is created in a scene (or when it is added to one already there).</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Called when the component is destroyed, at the end of the frame in which destruction was asked for.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>
    /// Makes the copy used by <see cref="Scene.Instantiate"/>: a field-by-field copy whose references to objects and
    /// components of the copied hierarchy are redirected to their copies. Override to deep-copy owned state.
    /// </summary>
    protected internal virtual Component CloneFor(SceneObject owner, CloneMap map)
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = owner;
        copy.IsDestroyed = false;
        copy.HasHadCreated = false;
        map.ScheduleRemap(copy);
        return copy;
    }
}
