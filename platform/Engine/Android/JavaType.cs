namespace TetherMaze.Engine.Android;

/// <summary>The Java types an argument can have; they pick among a method's overloads.</summary>
public enum JavaType
{
    Long,
    Int,
    LongArray,
    IntArray,
    String,
    Object,
}
