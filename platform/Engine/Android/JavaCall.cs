namespace TetherMaze.Engine.Android;

/// <summary>
/// One call made through a bridge, as the simulated framework recorded it: the class, the member, and each
/// argument written as its Java type and value at the time of the call ("long 50", "int[] {1, 255}").
/// </summary>
public sealed record JavaCall(JavaCallKind Kind, string ClassName, string Name, IReadOnlyList<string> Arguments)
{
    /// <summary>"class android.os.VibrationEffect", "android.os.Build$VERSION.SDK_INT", "currentActivity" or
    /// "android.os.Vibrator.vibrate(long 500)".</summary>
    public override string ToString() => Kind switch
    {
        JavaCallKind.FindClass => $"class {ClassName}",
        JavaCallKind.GetStaticField => $"{ClassName}.{Name}",
        JavaCallKind.GetCurrentActivity => Name,
        _ => $"{ClassName}.{Name}({string.Join(", ", Arguments)})",
    };
}
