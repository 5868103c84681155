using System.Globalization;
using TetherMaze.Engine.Android;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Scripts.Helpers;

/// <summary>
/// Vibrates the phone through the Android framework's vibrator service, reached over the Java bridge. One per run,
/// reached through the scene's services (<see cref="Of(SceneServices)"/>); it initialises on the first vibration request and picks among the framework's three generations
/// of vibration by API level: plain durations and patterns (25 and lower), effects with amplitudes (above 25),
/// predefined effects (above 28). Elsewhere a request reaches no vibrator; on a console it triggers the
/// platform's generic vibration.
/// <para>
/// Only the vibrator service and the VibrationEffect class are kept for the run; every other Java handle is
/// released right after use, also when a call fails. A failing framework call is not caught by
/// <see cref="Vibrate(long, int, bool)"/> and its siblings: an initialisation that fails stays undone and is
/// tried again on the next request. The game calls <see cref="TryVibrate"/>, which contains such a failure, so
/// that a coin, trap or finish still raises its event when the vibrator misbehaves.
/// </para>
/// </summary>
public sealed class VibrationHelper
{
    /// <summary>Filter for the diagnostic lines: nothing, ordinary lines only, or ordinary lines and warnings.</summary>
    public enum logLevel
    {
        Disabled = 0,
        Info = 1,
        Warning = 2,
    }

    private readonly State state = new();

    /// <summary>The run's vibration state: the one the composition root handed in, else made on first use.</summary>
    public static VibrationHelper Of(SceneServices services) => services.Get(static () => new VibrationHelper());

    public logLevel LogLevel
    {
        get => state.LogLevel;
        set => state.LogLevel = value;
    }

    /// <summary>The platform the game runs on; the program sets it at start, before the first request.</summary>
    public IPlatformServices Platform
    {
        get => state.Platform;
        set => state.Platform = value;
    }

    private IJavaBridge Bridge =>
        Platform.JavaBridge ?? throw new InvalidOperationException("The platform reports Android but offers no Java bridge.");

    /// <summary>Vibrates for <paramref name="milliseconds"/> at <paramref name="amplitude"/> (1 to 254; 0 for the
    /// framework's default; -1 or 255 for full strength), first stopping any vibration when <paramref name="cancel"/>.</summary>
    public void Vibrate(long milliseconds, int amplitude = -1, bool cancel = false)
    {
        // Messages show the amplitude as it stands when they are made.
        string message(string suffix) =>
            string.Format(CultureInfo.InvariantCulture, "Vibrate ({0}, {1}, {2})", milliseconds, amplitude, cancel) + suffix;

        if (!Ready(message))
        {
            return;
        }

        if (cancel)
        {
            Cancel();
        }

        if (doesSupportVibrationEffect())
        {
            amplitude = Math.Clamp(amplitude, -1, 255);
            if (amplitude == -1)
            {
                amplitude = 255;
            }
            else if (amplitude != 255)
            {
                if (!HasAmplitudeControl())
                {
                    logAuto(message(": Device doesn't have Amplitude Control, but Amplitude was set"), logLevel.Warning);
                }

                if (amplitude == 0)
                {
                    amplitude = state.defaultAmplitude;
                }
            }

            if (!HasAmplitudeControl())
            {
                amplitude = 255;
            }

            vibrateEffect(milliseconds, amplitude);
            logAuto(message(": Effect called"), logLevel.Info);
        }
        else
        {
            vibrateLegacy(milliseconds);
            logAuto(message(": Legacy called"), logLevel.Info);
        }
    }

    /// <summary>
    /// Vibrates along <paramref name="pattern"/> (alternating off and on times in milliseconds), with one amplitude
    /// per timing where the device can vary them. <paramref name="amplitudes"/> is clamped to 1 to 255 in place.
    /// <paramref name="repeat"/> is the index to loop back to, -1 for once.
    /// </summary>
    public void Vibrate(long[] pattern, int[]? amplitudes = null, int repeat = -1, bool cancel = false)
    {
        string message(string suffix) =>
            string.Format(CultureInfo.InvariantCulture, "Vibrate (({0}), ({1}), {2}, {3})", arrToStr(pattern), arrToStr(amplitudes), repeat, cancel)
            + suffix;

        if (!Ready(message))
        {
            return;
        }

        if (amplitudes is not null)
        {
            if (amplitudes.Length != pattern.Length)
            {
                logAuto(message(": Length of Amplitudes array is not equal to Pattern array. Amplitudes will be ignored."), logLevel.Warning);
                amplitudes = null;
            }

            if (amplitudes is not null)
            {
                clampAmplitudesArray(amplitudes);
            }
        }

        if (cancel)
        {
            Cancel();
        }

        if (doesSupportVibrationEffect())
        {
            if (amplitudes is not null && !HasAmplitudeControl())
            {
                logAuto(message(": Device doesn't have Amplitude Control, but Amplitudes was set"), logLevel.Warning);
                amplitudes = null;
            }

            if (amplitudes is not null)
            {
                vibrateEffect(pattern, amplitudes, repeat);
                logAuto(message(": Effect with amplitudes called"), logLevel.Info);
            }
            else
            {
                vibrateEffect(pattern, repeat);
                logAuto(message(": Effect called"), logLevel.Info);
            }
        }
        else
        {
            vibrateLegacy(pattern, repeat);
            logAuto(message(": Legacy called"), logLevel.Info);
        }
    }

    /// <summary>Plays one of the <see cref="PredefinedEffect"/> ids; needs API level 29 or above.</summary>
    public void VibratePredefined(int effectId, bool cancel = false)
    {
        string message(string suffix) =>
            string.Format(CultureInfo.InvariantCulture, "VibratePredefined ({0})", effectId) + suffix;

        if (!Ready(message))
        {
            return;
        }

        if (doesSupportPredefinedEffect())
        {
            if (cancel)
            {
                Cancel();
            }

            vibrateEffectPredefined(effectId);
            logAuto(message(": Predefined effect called"), logLevel.Info);
        }
        else
        {
            logAuto(message(": Device doesn't support Predefined Effects (Api Level >= 29)"), logLevel.Warning);
        }
    }

    /// <summary>
    /// The duration form for the game's trigger tiles: a failure of the framework (or of the bridge) goes no
    /// further, so the tile's event is raised all the same; it is logged as a warning, filtered by
    /// <see cref="LogLevel"/> like every other line.
    /// </summary>
    public void TryVibrate(long milliseconds, int amplitude = -1, bool cancel = false)
    {
        try
        {
            Vibrate(milliseconds, amplitude, cancel);
        }
        catch (Exception failure)
        {
            logAuto(string.Format(
                CultureInfo.InvariantCulture, "Vibrate ({0}, {1}, {2}): Failed: {3}", milliseconds, amplitude, cancel, failure.Message), logLevel.Warning);
        }
    }

    /// <summary>"0, 100, 50" to timings: one per comma-separated piece; a piece that is not a 32-bit integer, or is
    /// negative, gives 0. No text gives no timings.</summary>
    public static long[] ParsePattern(string? pattern)
    {
        if (pattern is null)
        {
            return [];
        }

        var pieces = pattern.Trim().Split(',');
        var timings = new long[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var parsed = int.TryParse(pieces[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value);
            timings[i] = parsed ? Math.Max(value, 0) : 0;
        }

        return timings;
    }

    public int GetApiLevel() => state.ApiLevel;

    public int GetDefaultAmplitude() => state.defaultAmplitude;

    /// <summary>Asks the framework every time: the answer is not cached.</summary>
    public bool HasVibrator() => state.vibrator is not null && Bridge.CallBooleanMethod(state.vibrator, "hasVibrator");

    public bool HasAmplitudeControl() =>
        HasVibrator() && doesSupportVibrationEffect() && Bridge.CallBooleanMethod(state.vibrator!, "hasAmplitudeControl");

    /// <summary>Stops the vibration under way, if there is a vibrator.</summary>
    public void Cancel()
    {
        if (HasVibrator())
        {
            Bridge.CallVoidMethod(state.vibrator!, "cancel");
            logAuto("Cancel (): Called", logLevel.Info);
        }
    }

    /// <summary>
    /// The opening every vibration request shares: initialise, then go on only when that is done and there is a
    /// vibrator, else log why after the request's call text (<paramref name="message"/> adds the suffix).
    /// </summary>
    private bool Ready(Func<string, string> message)
    {
        Initialize();
        if (!state.isInitialized)
        {
            logAuto(message(": Not initialized"), logLevel.Warning);
            return false;
        }

        if (!HasVibrator())
        {
            logAuto(message(": Device doesn't have Vibrator"), logLevel.Warning);
            return false;
        }

        return true;
    }

    private void Initialize()
    {
        // The console's generic vibration stands in for every request, initialised or not.
        if (Platform.IsConsole)
        {
            Platform.Vibrate();
        }

        if (state.isInitialized || !Platform.IsAndroid)
        {
            return;
        }

        var bridge = Bridge;
        using (var version = bridge.FindClass("android.os.Build$VERSION"))
        {
            state.ApiLevel = bridge.GetStaticIntField(version, "SDK_INT");
        }

        // The bridge hands over the activity itself, so its handle is the only one taken to reach it.
        var activity = bridge.GetCurrentActivity();
        if (activity is not null)
        {
            try
            {
                state.vibrator = bridge.CallObjectMethod(activity, "getSystemService", "vibrator");
                if (doesSupportVibrationEffect())
                {
                    state.vibrationEffectClass = bridge.FindClass("android.os.VibrationEffect");
                    state.defaultAmplitude = Math.Clamp(bridge.GetStaticIntField(state.vibrationEffectClass, "DEFAULT_AMPLITUDE"), 1, 255);
                }

                if (doesSupportPredefinedEffect())
                {
                    PredefinedEffect.EFFECT_CLICK = bridge.GetStaticIntField(state.vibrationEffectClass!, "EFFECT_CLICK");
                    PredefinedEffect.EFFECT_DOUBLE_CLICK = bridge.GetStaticIntField(state.vibrationEffectClass!, "EFFECT_DOUBLE_CLICK");
                    PredefinedEffect.EFFECT_HEAVY_CLICK = bridge.GetStaticIntField(state.vibrationEffectClass!, "EFFECT_HEAVY_CLICK");
                    PredefinedEffect.EFFECT_TICK = bridge.GetStaticIntField(state.vibrationEffectClass!, "EFFECT_TICK");
                }
            }
            catch
            {
                // The next request runs the whole initialisation again and takes these anew; kept, they would leak.
                state.vibrator?.Dispose();
                state.vibrator = null;
                state.vibrationEffectClass?.Dispose();
                state.vibrationEffectClass = null;
                throw;
            }
            finally
            {
                activity.Dispose();
            }
        }

        logAuto("Vibration component initialized", logLevel.Info);
        state.isInitialized = true;
    }

    private bool doesSupportVibrationEffect() => state.ApiLevel > 25;

    private bool doesSupportPredefinedEffect() => state.ApiLevel > 28;

    // Each effect lives only for its one "vibrate".
    private void vibrateEffect(long milliseconds, int amplitude)
    {
        using var effect = createEffect_OneShot(milliseconds, amplitude);
        Bridge.CallVoidMethod(state.vibrator!, "vibrate", effect);
    }

    private void vibrateEffect(long[] pattern, int repeat)
    {
        using var effect = createEffect_Waveform(pattern, repeat);
        Bridge.CallVoidMethod(state.vibrator!, "vibrate", effect);
    }

    private void vibrateEffect(long[] pattern, int[] amplitudes, int repeat)
    {
        using var effect = createEffect_Waveform(pattern, amplitudes, repeat);
        Bridge.CallVoidMethod(state.vibrator!, "vibrate", effect);
    }

    private void vibrateEffectPredefined(int effectId)
    {
        using var effect = createEffect_Predefined(effectId);
        Bridge.CallVoidMethod(state.vibrator!, "vibrate", effect);
    }

    private void vibrateLegacy(long milliseconds) => Bridge.CallVoidMethod(state.vibrator!, "vibrate", milliseconds);

    private void vibrateLegacy(long[] pattern, int repeat) => Bridge.CallVoidMethod(state.vibrator!, "vibrate", pattern, repeat);

    private JavaObject? createEffect_OneShot(long milliseconds, int amplitude) =>
        Bridge.CallStaticObjectMethod(state.vibrationEffectClass!, "createOneShot", milliseconds, amplitude);

    private JavaObject? createEffect_Waveform(long[] timings, int repeat) =>
        Bridge.CallStaticObjectMethod(state.vibrationEffectClass!, "createWaveform", timings, repeat);

    private JavaObject? createEffect_Waveform(long[] timings, int[] amplitudes, int repeat) =>
        Bridge.CallStaticObjectMethod(state.vibrationEffectClass!, "createWaveform", timings, amplitudes, repeat);

    private JavaObject? createEffect_Predefined(int effectId) =>
        Bridge.CallStaticObjectMethod(state.vibrationEffectClass!, "createPredefined", effectId);

    private void logAuto(string? text, logLevel level)
    {
        if (text is null)
        {
            return;
        }

        if (level == logLevel.Disabled)
        {
            level = logLevel.Info;
        }

        if (level == logLevel.Info && LogLevel is (logLevel.Info or logLevel.Warning))
        {
            Platform.Log.Info(text);
        }
        else if (level == logLevel.Warning && LogLevel == logLevel.Warning)
        {
            Platform.Log.Warning(text);
        }
    }

    private static string arrToStr(long[]? array) =>
        array is null ? "null" : string.Join(", ", array.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    private static string arrToStr(int[]? array) =>
        array is null ? "null" : string.Join(", ", array.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    private static void clampAmplitudesArray(int[] amplitudes)
    {
        for (var i = 0; i < amplitudes.Length; i++)
        {
            amplitudes[i] = Math.Clamp(amplitudes[i], 1, 255);
        }
    }

    /// <summary>The framework's predefined effects; their ids are filled in by an initialisation on API level 29
    /// or above and are 0 until then.</summary>
    public PredefinedEffects PredefinedEffect { get; } = new();

    public sealed class PredefinedEffects
    {
        public int EFFECT_CLICK { get; set; }

        public int EFFECT_DOUBLE_CLICK { get; set; }

        public int EFFECT_HEAVY_CLICK { get; set; }

        public int EFFECT_TICK { get; set; }
    }

    /// <summary>The helper's state, as at program start.</summary>
    private sealed class State
    {
        public logLevel LogLevel = logLevel.Disabled;
        public IPlatformServices Platform = new DesktopPlatformServices();
        public JavaObject? vibrator;
        public JavaClass? vibrationEffectClass;
        public int defaultAmplitude = 255;
        public int ApiLevel = 1;
        public bool isInitialized;
    }
}
