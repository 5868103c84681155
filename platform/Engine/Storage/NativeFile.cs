using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TetherMaze.Engine.Storage;

/// <summary>
/// The two calls of the C library that .NET does not offer: open(2) with O_NOFOLLOW and O_NONBLOCK, so that a link
/// at the name is refused in the same step that opens it (a check before the open could be outrun by a link put
/// there in between) and a named pipe never waits for a writer; and flock(2), the lock .NET's file sharing takes,
/// on a handle opened that way. On Linux (x64, Arm64) and macOS; elsewhere <see cref="IsSupported"/> is false.
/// </summary>
public static class NativeFile
{
    private const int ReadOnly = 0;
    private const int ReadWrite = 2;
    private const int LockShared = 1;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    /// <summary>The values of the flags and error numbers differ between the systems (and O_NOFOLLOW between Linux's architectures).</summary>
    private static readonly Flags? Values =
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64 ? new Flags(0x800, 0x20000, 0x80000, 40, 11)
        : OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? new Flags(0x800, 0x8000, 0x80000, 40, 11)
        : OperatingSystem.IsMacOS() ? new Flags(0x4, 0x100, 0x1000000, 62, 35)
        : null;

    public const int NoSuchEntry = 2;
    public const int Interrupted = 4;
    public const int NoSuchDevice = 6;
    public const int AccessDenied = 13;
    public const int IsADirectory = 21;

    public static bool IsSupported => Values is not null;

    /// <summary>ELOOP: the name is a link and was not followed.</summary>
    public static int IsALink => Values!.Loop;

    /// <summary>EWOULDBLOCK: another open file holds the lock.</summary>
    public static int WouldBlock => Values!.WouldBlock;

    /// <summary>
    /// Opens the entry at <paramref name="path"/> itself, never what a link there leads to, and without waiting;
    /// the handle, or null and the error number.
    /// </summary>
    public static SafeFileHandle? Open(string path, bool write, out int error)
    {
        var values = Values ?? throw new PlatformNotSupportedException();
        int flags = (write ? ReadWrite : ReadOnly) | values.NoFollow | values.NonBlocking | values.CloseOnExec;
        int descriptor;
        do
        {
            descriptor = open(path, flags);
            error = descriptor < 0 ? Marshal.GetLastPInvokeError() : 0;
        }
        while (descriptor < 0 && error == Interrupted);

        return descriptor < 0 ? null : new SafeFileHandle(descriptor, ownsHandle: true);
    }

    /// <summary>Takes the exclusive lock on the open file without waiting; 0, or the error number (<see cref="WouldBlock"/> when held).</summary>
    public static int TryLock(SafeFileHandle handle) => Lock(handle, LockExclusive);

    /// <summary>
    /// Takes a shared lock without waiting, as .NET does for a file opened to be read: 0, or <see cref="WouldBlock"/>
    /// while another program holds the file for itself (as .NET's FileShare.None does while it writes).
    /// </summary>
    public static int TryShare(SafeFileHandle handle) => Lock(handle, LockShared);

    private static int Lock(SafeFileHandle handle, int kind)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return flock((int)handle.DangerousGetHandle(), kind | LockNonBlocking) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    /// <summary>
    /// The kind of the entry at <paramref name="path"/> (through links), or of the open <paramref name="handle"/>:
    /// "a plain file", "a folder", "a named pipe", "a device", "a socket"; null where it cannot be told (no statx,
    /// as on macOS) and "missing" when there is nothing there.
    /// </summary>
    public static string? KindOf(string? path, SafeFileHandle? handle = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // struct statx is laid out alike on every Linux architecture: stx_mode is the 16 bits at byte 28.
        Span<byte> buffer = stackalloc byte[256];
        int result;
        bool added = false;
        try
        {
            if (handle is not null)
            {
                handle.DangerousAddRef(ref added);
                result = statx((int)handle.DangerousGetHandle(), "", EmptyPath, TypeMask, ref buffer[0]);
            }
            else
            {
                result = statx(CurrentFolder, path ?? "", 0, TypeMask, ref buffer[0]);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            if (added)
            {
                handle!.DangerousRelease();
            }
        }

        if (result != 0)
        {
            return Marshal.GetLastPInvokeError() == NoSuchEntry ? "missing" : null;
        }

        return (BitConverter.ToUInt16(buffer[28..30]) & 0xF000) switch
        {
            0x8000 => PlainFile,
            0x4000 => "a folder",
            0x1000 => "a named pipe",
            0x2000 or 0x6000 => "a device",
            0xC000 => "a socket",
            _ => "a link",
        };
    }

    public const string PlainFile = "a plain file";

    private const int CurrentFolder = -100;
    private const int EmptyPath = 0x1000;
    private const uint TypeMask = 1;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);

    // Declared without the variadic mode argument: it is read only with O_CREAT, which is never passed here, and a
    // variadic argument is passed differently from a fixed one on some systems (macOS on Arm64).
    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int descriptor, int operation);

    private sealed record Flags(int NonBlocking, int NoFollow, int CloseOnExec, int Loop, int WouldBlock);
}
