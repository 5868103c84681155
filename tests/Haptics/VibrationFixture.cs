using TetherMaze.Engine.Android;
using TetherMaze.Engine.Platform;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Tests.Haptics;

/// <summary>
/// The vibration helper on a simulated Android phone with every log line let through; each test has a helper of
/// its own, as at program start.
/// </summary>
public abstract class VibrationFixture : IDisposable
{
    protected const string Initialized = "Info: Vibration component initialized";
    protected const string KeptVibrator = "android.os.Vibrator";
    protected const string KeptEffectClass = "class android.os.VibrationEffect";

    protected readonly SimulatedAndroidFramework Framework = new();
    protected readonly RecordingLog Log = new();

    protected readonly VibrationHelper Vibration = new();

    protected VibrationFixture()
    {
        Vibration.Platform = new HapticsPlatform(Log) { IsAndroid = true, JavaBridge = Framework };
        Vibration.LogLevel = VibrationHelper.logLevel.Warning;
    }

    public void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Every log line as "Level: text".</summary>
    protected string[] Lines => [.. Log.Lines.Select(l => $"{l.Level}: {l.Message}")];

    /// <summary>The lines of the requests themselves, without the one of the initialisation.</summary>
    protected string[] RequestLines => [.. Lines.Where(l => l != Initialized)];

    protected string[] Calls => [.. Framework.Calls.Select(c => c.ToString())];

    /// <summary>The handles the helper keeps for the run at this API level.</summary>
    protected static string[] KeptHandles(int apiLevel) => apiLevel > 25 ? [KeptVibrator, KeptEffectClass] : [KeptVibrator];
}
