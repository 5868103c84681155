using System.Runtime.InteropServices;

namespace TetherMaze.Desktop.Input;

/// <summary>
/// Every press of the left mouse button, as the X server saw it, read over a connection of our own (XInput 2 raw
/// events on the root window, which any number of clients may select). The window library only keeps the button's
/// state per frame, so a press and its release that both arrive between two frames (a touchpad tap,
/// <c>xdotool click</c>) never show as held; this count still has them. Linux with X only: elsewhere
/// <see cref="TryOpen"/> gives null and the frame state alone is used.
/// </summary>
internal sealed unsafe partial class RawPointerPresses : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    // XEvent is a union of 24 longs; the offsets below are those of XGenericEventCookie and XIRawEvent on 64-bit.
    private const int EventSize = 24 * 8;
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly byte* _event;

    private RawPointerPresses(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(EventSize);
    }

    /// <summary>A reader, or null where there is no X display with XInput 2 (Wayland, Windows, macOS, old servers).</summary>
    public static RawPointerPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || IntPtr.Size != 8)
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            var selection = new EventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = (IntPtr)mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), ref selection, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            _ = XFlush(display);
            return new RawPointerPresses(display, opcode);
        }
        catch (Exception failure) when (failure is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Left-button presses since the last call, without waiting.</summary>
    public int Read()
    {
        int presses = 0;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, (IntPtr)_event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode || XGetEventData(_display, (IntPtr)_event) == 0)
            {
                continue;
            }

            var data = *(byte**)(_event + CookieData);
            if (*(int*)(_event + CookieEventType) == XiRawButtonPress && *(int*)(data + RawDetail) == LeftButton)
            {
                presses++;
            }

            XFreeEventData(_display, (IntPtr)_event);
        }

        return presses;
    }

    public void Dispose()
    {
        _ = XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref EventMask masks, int count);
}
