using System.Diagnostics;
using System.Globalization;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Engine.Storage;

/// <summary>
/// Reading and replacing the small files the game keeps, so that no file found in their place, however odd, can
/// hang the start, fill the memory or be left half-written. Both follow symbolic links: a link stays a link and
/// its target is what is read and replaced.
/// </summary>
public static class SmallFile
{
    /// <summary>Far more than any file the game writes needs; a larger one is not the game's.</summary>
    public const int MaxLength = 1 << 20;

    // Reads that fail for a passing reason are tried this often, waiting twice as long each time (0.8 s in all).
    private const int ReadAttempts = 6;
    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(25);

    /// <summary>
    /// The content of the file at <paramref name="path"/>: missing, damaged (with the reason) when it is not a
    /// plain file of 1 to <see cref="MaxLength"/> bytes, or its bytes. A read that fails for a passing reason
    /// (another program holding the file, an interrupted read) throws an <see cref="IOException"/>: the file may
    /// be fine, so it is never reported as damaged.
    /// </summary>
    public static SmallFileContent Read(string path)
    {
        FileSystemInfo entry = new FileInfo(path);
        if (entry.LinkTarget is not null)
        {
            try
            {
                entry = entry.ResolveLinkTarget(returnFinalTarget: true) ?? entry;
            }
            catch (IOException failure)
            {
                return SmallFileContent.Damaged($"its link cannot be followed ({failure.Message})");
            }
        }

        if (Directory.Exists(entry.FullName))
        {
            return SmallFileContent.Damaged("it is a folder");
        }

        if (entry is not FileInfo { Exists: true } file)
        {
            return SmallFileContent.Missing;
        }

        // Checked before opening, because opening a named pipe waits for a writer and a device may never end.
        // Pipes, devices and sockets report a length of 0, like an empty file, and none of them holds a store.
        long length = file.Length;
        if (length == 0)
        {
            return SmallFileContent.Damaged("it is empty or not a plain file (a pipe, a device)");
        }

        if (length > MaxLength)
        {
            return SmallFileContent.Damaged(string.Create(CultureInfo.InvariantCulture, $"it holds {length} bytes, more than the {MaxLength} allowed"));
        }

        try
        {
            using var stream = new FileStream(entry.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);

            // One byte more than allowed shows a file that grew since it was measured.
            var buffer = new byte[Math.Min(length, MaxLength) + 1];
            int filled = 0;
            for (int read; filled < buffer.Length && (read = stream.Read(buffer, filled, buffer.Length - filled)) > 0;)
            {
                filled += read;
            }

            return filled > MaxLength
                ? SmallFileContent.Damaged($"it holds more than the {MaxLength} bytes allowed")
                : SmallFileContent.Read(buffer.AsSpan(0, filled).ToArray());
        }
        catch (Exception failure) when (failure is FileNotFoundException or DirectoryNotFoundException)
        {
            return SmallFileContent.Missing;
        }
        catch (UnauthorizedAccessException failure)
        {
            return SmallFileContent.Damaged($"it may not be read ({failure.Message})");
        }
    }

    /// <summary>
    /// <see cref="Read"/>, tried again while it fails for a passing reason; the last such failure is thrown as an
    /// <see cref="IOException"/> that names the file as <paramref name="what"/>.
    /// </summary>
    public static SmallFileContent ReadPatiently(string path, string what)
    {
        var delay = FirstRetryDelay;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return Read(path);
            }
            catch (IOException) when (attempt < ReadAttempts)
            {
                Thread.Sleep(delay);
                delay *= 2;
            }
            catch (IOException failure)
            {
                throw new IOException($"{what} '{path}' could not be read ({failure.Message}); it was left as it is.", failure);
            }
        }
    }

    /// <summary>
    /// Moves the entry at <paramref name="path"/> out of the way under a new name beside it (".unreadable-" and the
    /// time) and returns that name, or why it could not be moved. The entry itself moves: a link is kept aside as
    /// a link, a folder as a folder, a pipe as a pipe.
    /// </summary>
    public static string KeepAside(string path)
    {
        var folder = Path.GetDirectoryName(path) ?? ".";
        var name = Path.GetFileName(path);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(folder, $"{name}.unreadable-{stamp}");
        for (var n = 1; Path.Exists(aside); n++)
        {
            aside = Path.Combine(folder, $"{name}.unreadable-{stamp}-{n}");
        }

        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }

            return aside;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return $"(not moved: {failure.Message})";
        }
    }

    /// <summary>
    /// Saves a store's whole content with <see cref="Replace"/>, making its folder first. A failure is told once,
    /// when saving starts to fail, and once more when it works again (<paramref name="saving"/>); meanwhile the
    /// store keeps its values and they go out with the next save that succeeds. <paramref name="what"/> names
    /// them in the lines ("Preferences").
    /// </summary>
    public static void Save(string path, ReadOnlySpan<byte> content, FailureStretch saving, string what)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Replace(path, content);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            saving.Failed($"{what} could not be saved to '{path}' ({failure.Message}); they are kept in memory and saved once that works again.");
            return;
        }

        saving.Succeeded($"{what} are saved to '{path}' again.");
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> (through a link, its target) with <paramref name="content"/>:
    /// written to a temporary file of this process beside it, flushed to disk and renamed over it in one step, so
    /// that the file is always either the old one or the new one. Throws what the file system threw.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> content)
    {
        string target = FinalTarget(path);
        string temp = TempName(target, Environment.ProcessId, Random.Shared.Next());
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows() && File.Exists(target))
        {
            // The new file keeps the old one's permissions (a player may have made it private).
            options.UnixCreateMode = File.GetUnixFileMode(target);
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporary files that processes no longer running left beside <paramref name="path"/> (a write
    /// cut short by a crash). Best effort: a file that cannot be deleted is left, and names never clash with it.
    /// </summary>
    public static void DeleteStaleTemps(string path)
    {
        try
        {
            string target = FinalTarget(path);
            string? folder = Path.GetDirectoryName(target);
            if (folder is null || !Directory.Exists(folder))
            {
                return;
            }

            string prefix = Path.GetFileName(target) + ".";
            foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var parts = Path.GetFileName(temp)[prefix.Length..].Split('.');
                if (parts is [var pid, _, "tmp"] && int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var owner) && !IsRunning(owner))
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // A link that leads nowhere or a folder that cannot be listed: reading the file will tell.
        }
    }

    /// <summary>The temporary file a process writes before renaming it over <paramref name="target"/>.</summary>
    internal static string TempName(string target, int processId, int nonce) =>
        string.Create(CultureInfo.InvariantCulture, $"{target}.{processId}.{nonce:x8}.tmp");

    /// <summary>Where writing to <paramref name="path"/> lands: the path itself, or the end of its chain of links.</summary>
    private static string FinalTarget(string path)
    {
        var entry = new FileInfo(path);
        return entry.LinkTarget is null ? entry.FullName : entry.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? entry.FullName;
    }

    private static bool IsRunning(int processId)
    {
        if (processId == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception failure) when (failure is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Left behind; a later start clears it once this process has ended.
        }
    }
}
