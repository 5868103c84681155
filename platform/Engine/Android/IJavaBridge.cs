namespace TetherMaze.Engine.Android;

/// <summary>
/// Calls into the Java side of an Android process. Classes, fields and methods are found by their Java names;
/// a method's overload is chosen by the Java types of the arguments. Every handle returned is the caller's to
/// release. A name that cannot be found, or a failure on the Java side, throws <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The class of that fully qualified name ("android.os.Build$VERSION" for a nested class).</summary>
    JavaClass FindClass(string name);

    int GetStaticIntField(JavaClass type, string name);

    long GetStaticLongField(JavaClass type, string name);

    /// <summary>The field's object, or null where the field holds Java null.</summary>
    JavaObject? GetStaticObjectField(JavaClass type, string name);

    void CallStaticVoidMethod(JavaClass type, string name, params ReadOnlySpan<JavaValue> arguments);

    bool CallStaticBooleanMethod(JavaClass type, string name, params ReadOnlySpan<JavaValue> arguments);

    int CallStaticIntMethod(JavaClass type, string name, params ReadOnlySpan<JavaValue> arguments);

    JavaObject? CallStaticObjectMethod(JavaClass type, string name, params ReadOnlySpan<JavaValue> arguments);

    void CallVoidMethod(JavaObject target, string name, params ReadOnlySpan<JavaValue> arguments);

    bool CallBooleanMethod(JavaObject target, string name, params ReadOnlySpan<JavaValue> arguments);

    int CallIntMethod(JavaObject target, string name, params ReadOnlySpan<JavaValue> arguments);

    JavaObject? CallObjectMethod(JavaObject target, string name, params ReadOnlySpan<JavaValue> arguments);

    /// <summary>The activity the game runs in, or null while there is none.</summary>
    JavaObject? GetCurrentActivity();

    /// <summary>Gives the reference back to the Java side. Releasing a handle twice is a fault.</summary>
    void Release(JavaHandle handle);
}
