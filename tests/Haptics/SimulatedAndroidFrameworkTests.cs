/*
 * Checks the simulated Android framework by itself, since the vibration tests draw their
 * conclusions from how it answers. Each test calls it by class and member name, as code on the
 * bridge does, and then looks at the exception thrown or at what the framework recorded: its
 * calls, its vibrations and its live handles. The API level can be changed between two calls, and
 * a member is judged by the level in force when it is used. Handles must be disposed by whoever
 * received them, so several tests end by counting those still live.
 */
using TetherMaze.Engine.Android;

namespace TetherMaze.Tests.Haptics;

public sealed class SimulatedAndroidFrameworkTests
{
    private readonly SimulatedAndroidFramework _framework = new();

    /// <summary>
    /// Releases the activity before returning, so the vibrator is the one handle the caller has to
    /// dispose.
    /// </summary>
    private JavaObject Vibrator()
    {
        using var activity = _framework.GetCurrentActivity()!;
        return _framework.CallObjectMethod(activity, "getSystemService", "vibrator")!;
    }

    [Fact]
    public void TheConstantsHaveTheFrameworksValues()
    {
        using var effect = _framework.FindClass(SimulatedAndroidFramework.VibrationEffectClass);

        // The expected values follow this order of names, which is not numeric: the heavy click is
        // 5 and the tick is 2.
        string[] names = ["DEFAULT_AMPLITUDE", "EFFECT_CLICK", "EFFECT_DOUBLE_CLICK", "EFFECT_HEAVY_CLICK", "EFFECT_TICK"];

        Assert.Equal([-1, 0, 1, 5, 2], names.Select(n => _framework.GetStaticIntField(effect, n)));
    }

    public enum Member
    {
        EffectClass,
        AmplitudeControl,
        EffectVibrate,
        Predefined,
        EffectIds,
    }

    /// <summary>
    /// The number is the last level without the member: with 25, the use succeeds at 26 and throws
    /// at 25.
    /// </summary>
    [Theory]
    [InlineData(Member.EffectClass, 25, "java.lang.ClassNotFoundException")]
    [InlineData(Member.AmplitudeControl, 25, "java.lang.NoSuchMethodError")]
    [InlineData(Member.EffectVibrate, 25, "java.lang.NoSuchMethodError")]
    [InlineData(Member.Predefined, 28, "java.lang.NoSuchMethodError")]
    [InlineData(Member.EffectIds, 28, "java.lang.NoSuchFieldError")]
    public void AMemberIsMissingBelowTheLevelThatBroughtIt(Member member, int missingAt, string javaException)
    {
        void Use()
        {
            using var vibrator = Vibrator();
            switch (member)
            {
                case Member.EffectClass:
                    _framework.FindClass(SimulatedAndroidFramework.VibrationEffectClass).Dispose();
                    break;
                case Member.AmplitudeControl:
                    _framework.CallBooleanMethod(vibrator, "hasAmplitudeControl");
                    break;
                // At level 25 the effect class is missing too, so making the effect there would
                // end in ClassNotFoundException. Level 29 is set just for the making and then put
                // back, which leaves the vibrate overload as the one thing that can fail.
                case Member.EffectVibrate:
                {
                    // An effect made while the level allowed it, played on an older one.
                    var level = _framework.ApiLevel;
                    _framework.ApiLevel = 29;
                    using var type = _framework.FindClass(SimulatedAndroidFramework.VibrationEffectClass);
                    using var effect = _framework.CallStaticObjectMethod(type, "createOneShot", 50L, 255);
                    _framework.ApiLevel = level;
                    _framework.CallVoidMethod(vibrator, "vibrate", effect);
                    break;
                }

                // The class already exists at level 28, so the lookup passes and the failure comes
                // from createPredefined.
                case Member.Predefined:
                {
                    using var type = _framework.FindClass(SimulatedAndroidFramework.VibrationEffectClass);
                    _framework.CallStaticObjectMethod(type, "createPredefined", 2)?.Dispose();
                    break;
                }

                case Member.EffectIds:
                {
                    using var type = _framework.FindClass(SimulatedAndroidFramework.VibrationEffectClass);
                    _framework.GetStaticIntField(type, "EFFECT_TICK");
                    break;
                }
            }
        }

        // The run one level higher comes first to prove that the call itself is right; the failure
        // below can then only come from the level.
        _framework.ApiLevel = missingAt + 1;
        Use();

        _framework.ApiLevel = missingAt;
        var failure = Assert.Throws<JavaException>(Use);

        Assert.Equal(javaException, failure.JavaClassName);
        // Both runs dispose what they obtained, and the using declarations do so even when the
        // call throws.
        Assert.Equal(0, _framework.LiveHandleCount);
    }

    /// <summary>
    /// An int is not widened to long as it would be in Java source: 500L finds vibrate(long), while
    /// 500 looks for vibrate(int) and fails. The failed call still appears among the calls, but not
    /// among the vibrations.
    /// </summary>
    [Fact]
    public void TheJavaTypesOfTheArgumentsPickTheOverload()
    {
        using var vibrator = Vibrator();

        _framework.CallVoidMethod(vibrator, "vibrate", 500L);
        _framework.CallVoidMethod(vibrator, "vibrate", new long[] { 0, 40 }, -1);
        var failure = Assert.Throws<JavaException>(() => _framework.CallVoidMethod(vibrator, "vibrate", 500));

        Assert.Equal("java.lang.NoSuchMethodError: android.os.Vibrator.vibrate(int)", failure.Message);
        Assert.Equal(["Legacy(500)", "Legacy({0, 40}, -1)"], _framework.Vibrations);
        Assert.Equal(
            [
                "android.os.Vibrator.vibrate(long 500)",
                "android.os.Vibrator.vibrate(long[] {0, 40}, int -1)",
                "android.os.Vibrator.vibrate(int 500)",
            ],
            _framework.Calls.TakeLast(3).Select(c => c.ToString()));
    }

    [Fact]
    public void AHandleIsReleasedOnceAndNotUsedAfterwards()
    {
        // Declared without using, because the second Dispose at the end of the test would throw.
        var vibrator = Vibrator();
        Assert.Equal([SimulatedAndroidFramework.VibratorClass], _framework.LiveHandles);

        vibrator.Dispose();

        Assert.Equal(0, _framework.LiveHandleCount);
        Assert.Throws<InvalidOperationException>(vibrator.Dispose);
        Assert.Throws<InvalidOperationException>(() => _framework.CallBooleanMethod(vibrator, "hasVibrator"));
        // A handle belongs to the framework instance that gave it out; another instance refuses it
        // although it is still live.
        var other = new SimulatedAndroidFramework();
        using var version = other.FindClass(SimulatedAndroidFramework.BuildVersionClass);
        Assert.Throws<InvalidOperationException>(() => _framework.GetStaticIntField(version, "SDK_INT"));
    }

    /// <summary>
    /// Each row breaks one rule: a one-shot amplitude of 0 or 256, a duration of 0, a repeat index
    /// of 2 with two timings, a negative timing, one amplitude for two timings, an amplitude of 256
    /// in an array, and an effect id that is not among 0, 1, 2 and 5.
    /// </summary>
    public static TheoryData<string, JavaValue[]> BadEffects() => new()
    {
        { "createOneShot", [50L, 0] },
        { "createOneShot", [50L, 256] },
        { "createOneShot", [0L, 255] },
        { "createWaveform", [new long[] { 0, 50 }, 2] },
        { "createWaveform", [new long[] { 0, -50 }, -1] },
        { "createWaveform", [new long[] { 0, 50 }, new[] { 255 }, -1] },
        { "createWaveform", [new long[] { 0, 50 }, new[] { 0, 256 }, -1] },
        { "createPredefined", [3] },
    };

    [Theory]
    [MemberData(nameof(BadEffects))]
    public void TheEffectFactoriesRejectWhatTheFrameworkRejects(string factory, JavaValue[] arguments)
    {
        using var type = _framework.FindClass(SimulatedAndroidFramework.VibrationEffectClass);

        var failure = Assert.Throws<JavaException>(() => _framework.CallStaticObjectMethod(type, factory, arguments));

        Assert.Equal("java.lang.IllegalArgumentException", failure.JavaClassName);
        // The one live handle is the class; a rejected factory call leaves no effect behind.
        Assert.Equal(1, _framework.LiveHandleCount);
    }

    /// <summary>
    /// The failure lasts until StopFailing is called, and the failed call is recorded as well,
    /// which makes two calls in the end.
    /// </summary>
    [Fact]
    public void ANamedCallFailsUntilToldOtherwise()
    {
        _framework.FailOn(SimulatedAndroidFramework.CurrentActivityCall);

        Assert.Throws<JavaException>(() => _framework.GetCurrentActivity());
        _framework.StopFailing();
        using var activity = _framework.GetCurrentActivity();

        Assert.NotNull(activity);
        Assert.Equal(2, _framework.Calls.Count);
    }
}
