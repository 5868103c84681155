using TetherMaze.Engine.Android;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Tests.Haptics;

/// <summary>An Android phone (or a console) for the vibration tests; counts the generic vibrations.</summary>
public sealed class HapticsPlatform(ILog log) : IPlatformServices
{
    public bool IsAndroid { get; init; }

    public bool IsConsole { get; init; }

    public ILog Log { get; } = log;

    public IJavaBridge? JavaBridge { get; init; }

    public int GenericVibrations { get; private set; }

    public void Vibrate() => GenericVibrations++;
}
