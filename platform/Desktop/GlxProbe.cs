using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TetherMaze.Desktop;

/// <summary>
/// Makes, and throws away, the OpenGL context the window will need: the X display, its GLX extension and an
/// OpenGL 3.3 core context, the way the window library asks for one. It runs in a child process of its own
/// (<see cref="DisplayGuard"/>): a driver that crashes here costs that child, not the game.
/// </summary>
internal static unsafe partial class GlxProbe
{
    /// <summary>The hidden flag that makes the program run this probe and nothing else.</summary>
    public const string Flag = "--probe-display";

    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxXRenderable = 0x8012;
    private const int GlxWindowBit = 1;
    private const int GlxRgbaBit = 1;
    private const int GlxDoublebuffer = 5;
    private const int GlxRedSize = 8;
    private const int GlxGreenSize = 9;
    private const int GlxBlueSize = 10;
    private const int GlxDepthSize = 12;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 1;

    private const int RlimitCore = 4;

    private static int s_xErrors;

    /// <summary>The probe's whole run: exit 0 when the window can open, else the reason on one line and exit 3.</summary>
    public static int Run()
    {
        // Should a driver crash all the same, the parent reports it; a core file would only litter the folder.
        var noCore = stackalloc ulong[2];
        _ = setrlimit(RlimitCore, noCore);

        string? problem;
        try
        {
            problem = Problem(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
        }
        catch (Exception failure) when (failure is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"No usable display: the X or OpenGL libraries are missing ({failure.Message.Split('\n')[0].Trim()}).";
        }

        if (problem is null)
        {
            return ExitCodes.Ok;
        }

        Console.Out.WriteLine(problem);
        return ExitCodes.NoDisplay;
    }

    private static string? Problem(string name)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            return $"No usable display: the X display '{name}' cannot be opened.";
        }

        try
        {
            // Xlib's own handler ends the process on the first error; a refused context is an answer here.
            _ = XSetErrorHandler(&OnXError);
            return ContextProblem(display, name);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    private static string? ContextProblem(IntPtr display, string name)
    {
        int errorBase, eventBase;
        if (glXQueryExtension(display, &errorBase, &eventBase) == 0)
        {
            return $"No usable display: the X server at '{name}' has no GLX extension, and TetherMaze draws with OpenGL 3.3 through GLX.";
        }

        int screen = XDefaultScreen(display);
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, screen)) ?? "";
        var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
        if (!extensions.Contains("GLX_ARB_create_context", StringComparison.Ordinal) || create == null)
        {
            return $"No usable display: the OpenGL driver on '{name}' cannot make an OpenGL 3.3 context (no GLX_ARB_create_context).";
        }

        int* wanted = stackalloc int[]
        {
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoublebuffer, 1,
            GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, GlxDepthSize, 16, 0,
        };
        int count;
        var configs = glXChooseFBConfig(display, screen, wanted, &count);
        if (configs == null || count == 0)
        {
            return $"No usable display: the X server at '{name}' offers no double-buffered RGB framebuffer with depth for OpenGL.";
        }

        int* attributes = stackalloc int[]
        {
            GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0,
        };
        s_xErrors = 0;
        var context = create(display, configs[0], IntPtr.Zero, 1, attributes);
        _ = XSync(display, 0);
        _ = XFree(configs);
        if (context == IntPtr.Zero || s_xErrors > 0)
        {
            return $"No usable display: the OpenGL driver on '{name}' cannot make an OpenGL 3.3 core context, which TetherMaze needs.";
        }

        glXDestroyContext(display, context);
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        s_xErrors++;
        return 0;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(byte* name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport(Gl)]
    private static partial int glXQueryExtension(IntPtr display, int* errorBase, int* eventBase);

    [LibraryImport(Gl)]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport(Gl)]
    private static partial IntPtr* glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setrlimit(int resource, ulong* limit);
}
