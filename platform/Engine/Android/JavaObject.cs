namespace TetherMaze.Engine.Android;

/// <summary>A handle to a Java object, for its instance methods.</summary>
public sealed class JavaObject(IJavaBridge bridge, long id) : JavaHandle(bridge, id);
