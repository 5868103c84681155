namespace TetherMaze.Engine.Core;

/// <summary>A component with the frame loop's callbacks. Callbacks run only while the object is active in the hierarchy and the behaviour is enabled.</summary>
public abstract class Behaviour : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>True when callbacks would run now.</summary>
    public bool IsActiveAndEnabled => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool HasHadFirstFrame { get; set; }

    /// <summary>The first frame in which the object is active; runs before any <see cref="OnFrame"/> of that frame.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Every frame while active.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Every fixed physics step while active, before the bodies are stepped.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>A collider entered a trigger volume on this object.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    /// <summary>Starts a timed task hosted on this behaviour's object; it runs at once up to its first wait.</summary>
    public Tasks.TimedTask StartTask(IEnumerator<Tasks.Wait?> routine) => SceneObject.StartTask(routine);

    protected internal override Component CloneFor(SceneObject owner, CloneMap map)
    {
        var copy = (Behaviour)base.CloneFor(owner, map);
        copy.HasHadFirstFrame = false;
        return copy;
    }
}
