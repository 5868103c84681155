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
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception failure) when (failure is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} cannot write '{path}': {failure.Message.TrimEnd('.')}.";
        }

        if (Directory.Exists(full))
        {
            return $"{option} cannot write '{path}': it is a folder.";
        }

        return NativeFile.KindOf(full) is { } kind and not ("missing" or NativeFile.PlainFile)
            ? $"{option} writes only plain files, and '{path}' is {kind}."
            : null;
    }
}
