using System.Runtime.InteropServices;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The OpenGL driver's own name for the renderer that serves the window, read once the window's context is
/// current. A renderer that draws on the processor names itself so; only then does the game draw its view smaller.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    // The drivers' names for rasterisers that run on the processor: Mesa's, whole words, and Windows' fall-backs.
    private static readonly string[] SoftwareWords = ["llvmpipe", "softpipe", "swrast", "lavapipe", "swr"];
    private static readonly string[] SoftwarePhrases = ["software rasterizer", "basic render driver", "gdi generic"];

    /// <summary>The current context's renderer string; empty when it cannot be read.</summary>
    public static string Current()
    {
        if (!NativeLibrary.TryLoad(LibraryName(), out var library))
        {
            return "";
        }

        if (!NativeLibrary.TryGetExport(library, "glGetString", out var export))
        {
            return "";
        }

        var name = ((delegate* unmanaged<uint, byte*>)export)(GlRendererName);
        return name is null ? "" : Marshal.PtrToStringUTF8((nint)name) ?? "";
    }

    /// <summary>Whether <paramref name="renderer"/> names a software rasteriser; an unknown (empty) name does not.</summary>
    public static bool IsSoftware(string renderer)
    {
        string lower = renderer.ToLowerInvariant();
        var words = lower.Split([' ', '(', ')', ',', '/'], StringSplitOptions.RemoveEmptyEntries);
        return words.Any(word => SoftwareWords.Contains(word)) || SoftwarePhrases.Any(phrase => lower.Contains(phrase, StringComparison.Ordinal));
    }

    private static string LibraryName() =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";
}
