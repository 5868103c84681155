namespace TetherMaze.Engine.Android;

/// <summary>
/// A failure raised on the Java side of a bridge call, or a class, field or method the bridge could not find,
/// named by its Java exception class ("java.lang.NoSuchMethodError").
/// </summary>
public sealed class JavaException(string javaClassName, string detail) : Exception($"{javaClassName}: {detail}")
{
    public string JavaClassName { get; } = javaClassName;
}
