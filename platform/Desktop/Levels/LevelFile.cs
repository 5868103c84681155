using System.Text;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Desktop.Levels;

/// <summary>
/// Reads one level file: a plain file of at most 64 KiB in UTF-8, read strictly. Every way it can fail ends in one
/// line naming the file, the line and the column; nothing of a refused file is kept.
/// </summary>
public static class LevelFile
{
    /// <summary>The file name ending of a level; a pack holds the files with it.</summary>
    public const string Extension = ".level";

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static (NamedLevel? Level, string? Problem) Read(string path)
    {
        SmallFileContent content;
        try
        {
            content = SmallFile.Read(path, LevelText.MAX_BYTES);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return (null, $"{path}:1:1: cannot be read: {failure.Message}");
        }

        if (content.IsMissing)
        {
            return (null, $"{path}:1:1: no such file");
        }

        if (content.Bytes is not { } bytes)
        {
            return (null, $"{path}:1:1: not a level file: {content.Damage}");
        }

        string text;
        try
        {
            // A byte-order mark some editors write first is no part of the level.
            int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            text = Strict.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            return (null, $"{path}:1:1: not text: the file is not UTF-8");
        }

        if (text.Contains('\0', StringComparison.Ordinal))
        {
            return (null, $"{path}:1:1: not text: the file holds NUL characters");
        }

        var (level, fault) = LevelText.Read(text);
        return fault is null ? (level, null) : (null, fault.Describe(path));
    }

    /// <summary>Writes a level the way the game's stores write: to a temporary file, flushed, renamed over the old one.</summary>
    public static void Write(string path, string name, Scripts.Models.MazeConfiguration level) =>
        SmallFile.Replace(path, Encoding.UTF8.GetBytes(LevelText.Write(name, level)));
}
