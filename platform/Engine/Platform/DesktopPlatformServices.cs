using TetherMaze.Engine.Android;

namespace TetherMaze.Engine.Platform;

/// <summary>A desktop computer: neither Android nor a console, and nothing to vibrate.</summary>
public sealed class DesktopPlatformServices(ILog log) : IPlatformServices
{
    public DesktopPlatformServices()
        : this(new ConsoleLog())
    {
    }

    public bool IsAndroid => false;

    public bool IsConsole => false;

    public ILog Log { get; } = log;

    public IJavaBridge? JavaBridge => null;

    public void Vibrate()
    {
    }
}
