namespace TetherMaze.Engine.Android;

/// <summary>A handle to a Java class, for its static fields and static methods.</summary>
public sealed class JavaClass(IJavaBridge bridge, long id) : JavaHandle(bridge, id);
