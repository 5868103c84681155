using TetherMaze.Engine.Android;

namespace TetherMaze.Engine.Platform;

/// <summary>What the device the game runs on offers beyond the scene: its kind, its log, and its native reach.</summary>
public interface IPlatformServices
{
    bool IsAndroid { get; }

    bool IsConsole { get; }

    /// <summary>The platform's own, generic device vibration: no duration or strength to choose.</summary>
    void Vibrate();

    ILog Log { get; }

    /// <summary>The way into the Android framework; null where the platform is not Android.</summary>
    IJavaBridge? JavaBridge { get; }
}
