namespace TetherMaze.Engine.Android;

/// <summary>What a recorded bridge call did.</summary>
public enum JavaCallKind
{
    FindClass,
    GetStaticField,
    CallStaticMethod,
    CallMethod,
    GetCurrentActivity,
}
