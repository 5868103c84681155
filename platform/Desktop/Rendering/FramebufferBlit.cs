using System.Runtime.InteropServices;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// glBlitFramebuffer with linear filtering, which raylib only offers with nearest: the driver's own stretch of one
/// framebuffer onto another, with no shader of ours. Looked up once from the current context; where it cannot be
/// found, or the window's framebuffer is multisampled (a stretching blit into one is refused, and draws nothing),
/// <see cref="TryStretchToScreen"/> says so and the caller draws a textured quad instead.
/// </summary>
internal static unsafe class FramebufferBlit
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const uint ColorBufferBit = 0x4000;
    private const uint Linear = 0x2601;
    private const uint Samples = 0x80A9;

    private static bool s_looked;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> s_blit;
    private static delegate* unmanaged<uint, uint, void> s_bind;

    /// <summary>
    /// Stretches the colour of framebuffer <paramref name="source"/> over the whole window; false when the call is
    /// not available. Call with the window's framebuffer bound.
    /// </summary>
    public static bool TryStretchToScreen(uint source, int sourceWidth, int sourceHeight, int width, int height)
    {
        if (!s_looked)
        {
            s_looked = true;
            s_blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
            s_bind = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
            if (WindowSamples() > 0)
            {
                s_blit = null;
            }
        }

        if (s_blit is null || s_bind is null)
        {
            return false;
        }

        s_bind(ReadFramebuffer, source);
        s_bind(DrawFramebuffer, 0);
        s_blit(0, 0, sourceWidth, sourceHeight, 0, 0, width, height, ColorBufferBit, Linear);

        // Back to the window for both, as raylib left it.
        s_bind(Framebuffer, 0);
        return true;
    }

    /// <summary>The samples a pixel of the bound framebuffer holds: 0 where it is not multisampled (or cannot be asked).</summary>
    private static int WindowSamples()
    {
        var get = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
        if (get is null)
        {
            return 0;
        }

        int samples = 0;
        get(Samples, &samples);
        return samples;
    }

    /// <summary>A GL 3 entry point of the current context, or zero.</summary>
    private static nint Find(string name)
    {
        if (OperatingSystem.IsMacOS())
        {
            // Core entry points are plain exports of the system's framework.
            return NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var framework) && NativeLibrary.TryGetExport(framework, name, out var direct) ? direct : 0;
        }

        var (library, lookup) = OperatingSystem.IsWindows() ? ("opengl32.dll", "wglGetProcAddress") : ("libGL.so.1", "glXGetProcAddressARB");
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, lookup, out var export))
        {
            return 0;
        }

        var ascii = Marshal.StringToHGlobalAnsi(name);
        try
        {
            nint found = ((delegate* unmanaged<byte*, nint>)export)((byte*)ascii);

            // Windows' lookup may answer with small sentinels instead of zero for what it does not have, and has
            // nothing for the oldest calls, which the library exports itself.
            return found is > 3 or < -1 ? found : NativeLibrary.TryGetExport(handle, name, out var exported) ? exported : 0;
        }
        finally
        {
            Marshal.FreeHGlobal(ascii);
        }
    }
}
