namespace TetherMaze.Engine.Android;

/// <summary>
/// A reference into the Java side, owned by the bridge that made it. Disposing it releases the reference; each
/// handle is released exactly once, and is not used afterwards.
/// </summary>
public abstract class JavaHandle(IJavaBridge bridge, long id) : IDisposable
{
    public IJavaBridge Bridge { get; } = bridge;

    /// <summary>The bridge's own number for the reference.</summary>
    public long Id { get; } = id;

    public void Dispose() => Bridge.Release(this);
}
