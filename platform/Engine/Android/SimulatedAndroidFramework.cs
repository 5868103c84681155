namespace TetherMaze.Engine.Android;

/// <summary>
/// The part of the Android framework that vibration reaches, run in process behind the bridge interface:
/// "android.os.Build$VERSION", the activity's "vibrator" system service and "android.os.VibrationEffect". Each
/// member exists from the API level that brought it, so a caller that uses an interface too new for the device
/// fails here as it would on the phone. The effect factories check their arguments as the framework does.
/// <para>
/// Records every call in order (with argument types and values as they were at the call), what the vibrator was
/// asked to play, and every live handle. <see cref="FailOn"/> makes a named call throw, to exercise the callers'
/// failure paths. Using or releasing a handle that is not live is a fault of the caller and throws.
/// </para>
/// </summary>
public sealed class SimulatedAndroidFramework : IJavaBridge
{
    public const string BuildVersionClass = "android.os.Build$VERSION";
    public const string VibrationEffectClass = "android.os.VibrationEffect";
    public const string VibratorClass = "android.os.Vibrator";
    public const string ActivityClass = "android.app.Activity";

    /// <summary>The name recorded for, and failed by, <see cref="GetCurrentActivity"/>.</summary>
    public const string CurrentActivityCall = "currentActivity";

    // The API levels that brought the effect interface (amplitudes) and the predefined effects.
    private const int EffectsSince = 26;
    private const int PredefinedSince = 29;

    private readonly List<JavaCall> _calls = [];
    private readonly List<string> _vibrations = [];
    private readonly SortedDictionary<long, Live> _live = [];
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Method> _methods;
    private long _nextId = 1;

    public SimulatedAndroidFramework()
    {
        _methods = new Dictionary<string, Method>(StringComparer.Ordinal)
        {
            [$"{ActivityClass}.getSystemService(java.lang.String)"] =
                new(false, Returns.Object, 1, a => a[0].AsString == "vibrator" ? NewObject(VibratorClass, null) : null),
            [$"{VibratorClass}.hasVibrator()"] = new(false, Returns.Boolean, 1, _ => HasVibrator),
            [$"{VibratorClass}.hasAmplitudeControl()"] =
                new(false, Returns.Boolean, EffectsSince, _ => HasVibrator && HasAmplitudeControl),
            [$"{VibratorClass}.cancel()"] = new(false, Returns.Void, 1, _ => Play("Cancel")),
            [$"{VibratorClass}.vibrate(long)"] = new(false, Returns.Void, 1, a => Play($"Legacy({a[0]})")),
            [$"{VibratorClass}.vibrate(long[],int)"] = new(false, Returns.Void, 1, LegacyPattern),
            [$"{VibratorClass}.vibrate({VibrationEffectClass})"] =
                new(false, Returns.Void, EffectsSince, a => Play(_live[a[0].AsObject!.Id].Effect!)),
            [$"{VibrationEffectClass}.createOneShot(long,int)"] = new(true, Returns.Object, EffectsSince, OneShot),
            [$"{VibrationEffectClass}.createWaveform(long[],int)"] = new(true, Returns.Object, EffectsSince, Waveform),
            [$"{VibrationEffectClass}.createWaveform(long[],int[],int)"] =
                new(true, Returns.Object, EffectsSince, Waveform),
            [$"{VibrationEffectClass}.createPredefined(int)"] =
                new(true, Returns.Object, PredefinedSince, Predefined),
        };
    }

    private enum Returns
    {
        Void,
        Boolean,
        Int,
        Object,
    }

    /// <summary>"SDK_INT" of "android.os.Build$VERSION".</summary>
    public int ApiLevel { get; set; } = 29;

    /// <summary>Whether the game has a current activity; without one there is no way to the vibrator service.</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>Whether the device has vibration hardware ("hasVibrator").</summary>
    public bool HasVibrator { get; set; } = true;

    /// <summary>Whether the hardware can vary its strength ("hasAmplitudeControl").</summary>
    public bool HasAmplitudeControl { get; set; } = true;

    // The constants of VibrationEffect, with the framework's values.
    public int DefaultAmplitude { get; set; } = -1;

    public int EffectClick { get; set; }

    public int EffectDoubleClick { get; set; } = 1;

    public int EffectHeavyClick { get; set; } = 5;

    public int EffectTick { get; set; } = 2;

    public IReadOnlyList<JavaCall> Calls => _calls;

    /// <summary>What the vibrator was asked to do, in order: "Cancel", "OneShot(50, 255)",
    /// "Waveform({0, 100}, -1)", "Waveform({0, 100}, {1, 255}, -1)", "Predefined(2)", "Legacy(500)",
    /// "Legacy({0, 100}, -1)". Nothing plays on a device without vibration hardware.</summary>
    public IReadOnlyList<string> Vibrations => _vibrations;

    public int LiveHandleCount => _live.Count;

    /// <summary>The live handles in the order they were made: "class android.os.VibrationEffect" for a class,
    /// the class name alone for an object.</summary>
    public IEnumerable<string> LiveHandles =>
        _live.Values.Select(l => l.Handle is JavaClass ? $"class {l.ClassName}" : l.ClassName);

    /// <summary>From now on, every call of this class, field or method name (or <see cref="CurrentActivityCall"/>)
    /// throws a Java runtime exception.</summary>
    public void FailOn(string name) => _failing.Add(name);

    public void StopFailing() => _failing.Clear();

    /// <summary>Forgets the recorded calls and vibrations; live handles stay.</summary>
    public void ClearRecords()
    {
        _calls.Clear();
        _vibrations.Clear();
    }

    public JavaClass FindClass(string name)
    {
        Record(JavaCallKind.FindClass, name, "", []);
        var known = name is BuildVersionClass or ActivityClass or VibratorClass
            || (name == VibrationEffectClass && ApiLevel >= EffectsSince);
        if (!known)
        {
            throw new JavaException("java.lang.ClassNotFoundException", name);
        }

        var handle = new JavaClass(this, _nextId++);
        _live.Add(handle.Id, new Live(handle, name, null));
        return handle;
    }

    public int GetStaticIntField(JavaClass type, string name)
    {
        var className = ClassOf(type);
        Record(JavaCallKind.GetStaticField, className, name, []);
        int? value = (className, name) switch
        {
            (BuildVersionClass, "SDK_INT") => ApiLevel,
            (VibrationEffectClass, "DEFAULT_AMPLITUDE") => DefaultAmplitude,
            (VibrationEffectClass, "EFFECT_CLICK") when ApiLevel >= PredefinedSince => EffectClick,
            (VibrationEffectClass, "EFFECT_DOUBLE_CLICK") when ApiLevel >= PredefinedSince => EffectDoubleClick,
            (VibrationEffectClass, "EFFECT_HEAVY_CLICK") when ApiLevel >= PredefinedSince => EffectHeavyClick,
            (VibrationEffectClass, "EFFECT_TICK") when ApiLevel >= PredefinedSince => EffectTick,
            _ => null,
        };
        return value ?? throw new JavaException("java.lang.NoSuchFieldError", $"{className}.{name} (int)");
    }

    // The simulated classes have no static fields of these kinds.
    public long GetStaticLongField(JavaClass type, string name)
    {
        var className = ClassOf(type);
        Record(JavaCallKind.GetStaticField, className, name, []);
        throw new JavaException("java.lang.NoSuchFieldError", $"{className}.{name} (long)");
    }

    public JavaObject? GetStaticObjectField(JavaClass type, string name)
    {
        var className = ClassOf(type);
        Record(JavaCallKind.GetStaticField, className, name, []);
        throw new JavaException("java.lang.NoSuchFieldError", $"{className}.{name} (object)");
    }

    public void CallStaticVoidMethod(JavaClass type, string name, params ReadOnlySpan<JavaValue> arguments) =>
        Invoke(type, true, name, arguments, Returns.Void);

    public bool CallStaticBooleanMethod(JavaClass type, string name, params ReadOnlySpan<JavaValue> arguments) =>
        (bool)Invoke(type, true, name, arguments, Returns.Boolean)!;

    public int CallStaticIntMethod(JavaClass type, string name, params ReadOnlySpan<JavaValue> arguments) =>
        (int)Invoke(type, true, name, arguments, Returns.Int)!;

    public JavaObject? CallStaticObjectMethod(JavaClass type, string name, params ReadOnlySpan<JavaValue> arguments) =>
        (JavaObject?)Invoke(type, true, name, arguments, Returns.Object);

    public void CallVoidMethod(JavaObject target, string name, params ReadOnlySpan<JavaValue> arguments) =>
        Invoke(target, false, name, arguments, Returns.Void);

    public bool CallBooleanMethod(JavaObject target, string name, params ReadOnlySpan<JavaValue> arguments) =>
        (bool)Invoke(target, false, name, arguments, Returns.Boolean)!;

    public int CallIntMethod(JavaObject target, string name, params ReadOnlySpan<JavaValue> arguments) =>
        (int)Invoke(target, false, name, arguments, Returns.Int)!;

    public JavaObject? CallObjectMethod(JavaObject target, string name, params ReadOnlySpan<JavaValue> arguments) =>
        (JavaObject?)Invoke(target, false, name, arguments, Returns.Object);

    public JavaObject? GetCurrentActivity()
    {
        Record(JavaCallKind.GetCurrentActivity, ActivityClass, CurrentActivityCall, []);
        return HasActivity ? NewObject(ActivityClass, null) : null;
    }

    public void Release(JavaHandle handle)
    {
        if (!_live.TryGetValue(handle.Id, out var live) || !ReferenceEquals(live.Handle, handle))
        {
            throw NotLive(handle);
        }

        _live.Remove(handle.Id);
    }

    private object? Invoke(JavaHandle on, bool isStatic, string name, ReadOnlySpan<JavaValue> arguments, Returns wanted)
    {
        var className = ClassOf(on);
        var args = arguments.ToArray();
        Record(isStatic ? JavaCallKind.CallStaticMethod : JavaCallKind.CallMethod, className, name, [.. args.Select(Describe)]);

        var signature = $"{className}.{name}({string.Join(",", args.Select(TypeName))})";
        if (!_methods.TryGetValue(signature, out var method) || method.IsStatic != isStatic || ApiLevel < method.Since)
        {
            throw new JavaException("java.lang.NoSuchMethodError", (isStatic ? "static " : "") + signature);
        }

        if (method.Returns != wanted)
        {
            throw new InvalidOperationException($"{signature} returns {method.Returns}, not {wanted}.");
        }

        return method.Body(args);
    }

    private void Record(JavaCallKind kind, string className, string name, IReadOnlyList<string> arguments)
    {
        _calls.Add(new JavaCall(kind, className, name, arguments));
        if (_failing.Contains(name) || (kind == JavaCallKind.FindClass && _failing.Contains(className)))
        {
            var member = kind == JavaCallKind.FindClass ? $"class {className}" : $"{className}.{name}";
            throw new JavaException("java.lang.RuntimeException", $"{member} failed (simulated)");
        }
    }

    private string ClassOf(JavaHandle handle) =>
        _live.TryGetValue(handle.Id, out var live) && ReferenceEquals(live.Handle, handle) ? live.ClassName : throw NotLive(handle);

    private string TypeName(JavaValue value) => value.Type switch
    {
        JavaType.Long => "long",
        JavaType.Int => "int",
        JavaType.LongArray => "long[]",
        JavaType.IntArray => "int[]",
        JavaType.String => "java.lang.String",
        _ => value.AsObject is { } handle ? ClassOf(handle) : "null",
    };

    // Objects are written by their class alone: the handle numbers say nothing about the call.
    private string Describe(JavaValue value) =>
        value.Type == JavaType.Object ? TypeName(value) : $"{TypeName(value)} {value}";

    private JavaObject NewObject(string className, string? effect)
    {
        var handle = new JavaObject(this, _nextId++);
        _live.Add(handle.Id, new Live(handle, className, effect));
        return handle;
    }

    private object? Play(string vibration)
    {
        if (HasVibrator)
        {
            _vibrations.Add(vibration);
        }

        return null;
    }

    private object? LegacyPattern(JavaValue[] a)
    {
        var pattern = a[0].AsLongArray ?? throw new JavaException("java.lang.NullPointerException", "pattern");
        var repeat = a[1].AsInt;
        if (repeat < -1 || repeat >= pattern.Length)
        {
            throw new JavaException("java.lang.ArrayIndexOutOfBoundsException", $"repeat {repeat}");
        }

        return Play($"Legacy({a[0]}, {repeat})");
    }

    private object OneShot(JavaValue[] a)
    {
        var milliseconds = a[0].AsLong;
        var amplitude = a[1].AsInt;
        if (milliseconds <= 0)
        {
            throw new JavaException("java.lang.IllegalArgumentException", $"timing must be positive, was {milliseconds}");
        }

        CheckAmplitude(amplitude, 1);
        return NewObject(VibrationEffectClass, $"OneShot({milliseconds}, {amplitude})");
    }

    private object Waveform(JavaValue[] a)
    {
        var timings = a[0].AsLongArray ?? throw new JavaException("java.lang.NullPointerException", "timings");
        var amplitudes = a.Length == 3 ? a[1].AsIntArray ?? throw new JavaException("java.lang.NullPointerException", "amplitudes") : null;
        var repeat = a[^1].AsInt;
        if (amplitudes is not null && amplitudes.Length != timings.Length)
        {
            throw new JavaException("java.lang.IllegalArgumentException", "timing and amplitude arrays must be of equal length");
        }

        if (timings.Any(t => t < 0))
        {
            throw new JavaException("java.lang.IllegalArgumentException", "timings must all be >= 0");
        }

        foreach (var amplitude in amplitudes ?? [])
        {
            CheckAmplitude(amplitude, 0);
        }

        if (repeat < -1 || repeat >= timings.Length)
        {
            throw new JavaException("java.lang.IllegalArgumentException", $"repeat index {repeat} is outside the timings");
        }

        var text = amplitudes is null ? $"Waveform({a[0]}, {repeat})" : $"Waveform({a[0]}, {a[1]}, {repeat})";
        return NewObject(VibrationEffectClass, text);
    }

    private object Predefined(JavaValue[] a)
    {
        var effectId = a[0].AsInt;
        if (effectId != EffectClick && effectId != EffectDoubleClick && effectId != EffectHeavyClick && effectId != EffectTick)
        {
            throw new JavaException("java.lang.IllegalArgumentException", $"unknown predefined effect {effectId}");
        }

        return NewObject(VibrationEffectClass, $"Predefined({effectId})");
    }

    // A one-shot needs 1 to 255; a waveform step may also be 0 (off). DEFAULT_AMPLITUDE is accepted by both.
    private void CheckAmplitude(int amplitude, int lowest)
    {
        if (amplitude != DefaultAmplitude && (amplitude < lowest || amplitude > 255))
        {
            throw new JavaException("java.lang.IllegalArgumentException", $"amplitude {amplitude} is outside {lowest} to 255");
        }
    }

    private static InvalidOperationException NotLive(JavaHandle handle) =>
        new($"Java handle #{handle.Id} is not live here: released already, or made by another bridge.");

    private sealed record Method(bool IsStatic, Returns Returns, int Since, Func<JavaValue[], object?> Body);

    private sealed record Live(JavaHandle Handle, string ClassName, string? Effect);
}
