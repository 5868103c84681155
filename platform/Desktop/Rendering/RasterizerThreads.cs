using System.Runtime.InteropServices;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// How many threads Mesa's software renderer (llvmpipe) draws with, chosen before any window opens. It starts one
/// per processor and wakes them all for every pass, though a frame's passes are few and small (the 3D view at half
/// size is 60 tiles of 64 x 64 pixels): on a machine of many cores the waking costs more processor time than the
/// extra threads save. Measured at 1280 x 720 on 15 cores, 600 frames of play: 26–29 ms of processor time a frame
/// with 15 threads, 21–23 with 7, and the frame drawn no slower (4.4–4.9 ms against 4.0–5.0). Graphics cards'
/// drivers do not read the setting; a value the player has set is kept.
/// </summary>
internal static partial class RasterizerThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The renderer's threads for a machine of <paramref name="processors"/>: half of many, all of a few, at most 8.</summary>
    public static int For(int processors) => processors <= 4 ? processors : Math.Clamp(processors / 2, 4, 8);

    /// <summary>Sets the renderer's threads unless already set; call it before anything has loaded OpenGL.</summary>
    public static void Choose()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null)
        {
            return;
        }

        int threads = For(Environment.ProcessorCount);
        if (threads < Environment.ProcessorCount)
        {
            // The renderer reads the C library's environment, which the runtime's own copy does not reach.
            _ = SetEnvironment(Variable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture), overwrite: 0);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
