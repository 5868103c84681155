using TetherMaze.Engine.Storage;

namespace TetherMaze.Desktop;

/// <summary>
/// The files the command line asks to be written (--report, --trace, --screenshot): a plain file or a new one.
/// Anything else is refused before the run: writing to a named pipe waits for a reader for ever, and a device takes
/// what it is given (or, like /dev/full, fails every write).
/// </summary>
internal static class OutputFile
{
    /// <summary>Why <paramref name="path"/> cannot be what <paramref name="option"/> writes; null when it can.</summary>
    public static string? Problem(string option, string path)
    {
        string what = $"Cannot write the {option.TrimStart('-')} '{path}'";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception failure) when (failure is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{what}: {failure.Message.TrimEnd('.')}.";
        }

        if (Directory.Exists(full))
        {
            return $"{what}: it is a folder.";
        }

        return NativeFile.KindOf(full) is { } kind and not ("missing" or NativeFile.PlainFile)
            ? $"{what}: it is {kind}, and {option} writes only a plain file or a new one."
            : null;
    }
}
