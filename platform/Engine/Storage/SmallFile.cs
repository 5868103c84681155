using System.Globalization;
using System.Runtime.InteropServices;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Engine.Storage;

/// <summary>
/// Reading and replacing the small files the game keeps, so that no file found in their place, however odd, can
/// hang the start, fill the memory or be left half-written. The store a player may have linked elsewhere (the
/// preferences) is read and replaced through its link; every other file the game names itself (records, settings,
/// analytics, replays, ghosts, the lock, temporary files) is opened without following a link at its name, and a link
/// found there is moved aside.
/// </summary>
public static class SmallFile
{
    /// <summary>Far more than any store the game writes needs; a larger one is not the game's.</summary>
    public const int MaxLength = 1 << 20;

    // Reads that fail for a passing reason are tried this often, waiting twice as long each time (0.8 s in all).
    private const int ReadAttempts = 6;
    private static readonly TimeSpan FirstRetryDelay = TimeSpan.FromMilliseconds(25);

    /// <summary>
    /// The content of the file at <paramref name="path"/>: missing, damaged (with the reason) when it is not a
    /// plain file of 1 to <paramref name="maxLength"/> bytes, a link (when <paramref name="followLinks"/> is
    /// false; it is never opened then), or its bytes. Nothing is read before the entry is known to be a plain file
    /// of a size allowed, so a pipe, a device or a huge file costs nothing. A read that fails for a passing reason
    /// (another program holding the file, an interrupted read) throws an <see cref="IOException"/>, and a file the
    /// game may not read an <see cref="UnauthorizedAccessException"/>: either file may be fine, so neither is ever
    /// reported as damaged.
    /// </summary>
    public static SmallFileContent Read(string path, int maxLength = MaxLength, bool followLinks = true)
    {
        string entry = Path.GetFullPath(path);
        if (followLinks && new FileInfo(entry).LinkTarget is not null)
        {
            try
            {
                entry = new FileInfo(entry).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? entry;
            }
            catch (IOException failure)
            {
                return SmallFileContent.Damaged($"its link cannot be followed ({failure.Message.TrimEnd('.')})");
            }
        }

        return NativeFile.IsSupported ? ReadEntry(entry, maxLength) : ReadPortably(entry, maxLength);
    }

    /// <summary>Opened without following a link and without waiting, then checked on the open handle, so what is checked is what is read.</summary>
    private static SmallFileContent ReadEntry(string path, int maxLength)
    {
        using var handle = NativeFile.Open(path, write: false, out int error);
        if (handle is null)
        {
            return error switch
            {
                NativeFile.NoSuchEntry => SmallFileContent.Missing,
                NativeFile.NoSuchDevice => SmallFileContent.Damaged("it is a socket or a device, not a plain file"),
                NativeFile.AccessDenied => throw new UnauthorizedAccessException($"'{path}' may not be read by the game"),
                _ when error == NativeFile.IsALink => SmallFileContent.Linked,
                _ => throw new IOException($"'{path}' cannot be opened ({Marshal.GetPInvokeErrorMessage(error)})"),
            };
        }

        if (File.GetAttributes(handle).HasFlag(FileAttributes.Directory))
        {
            return SmallFileContent.Damaged("it is a folder");
        }

        if (NativeFile.KindOf(null, handle) is { } kind and not NativeFile.PlainFile)
        {
            return SmallFileContent.Damaged($"it is {kind}, not a plain file");
        }

        if (NativeFile.TryShare(handle) == NativeFile.WouldBlock)
        {
            throw new IOException($"another program holds '{path}' for itself");
        }

        // A pipe or a terminal cannot seek; devices report a length of 0, like an empty file, and none of them
        // holds a store.
        long length;
        try
        {
            length = RandomAccess.GetLength(handle);
        }
        catch (NotSupportedException)
        {
            return SmallFileContent.Damaged("it is a pipe, not a plain file");
        }

        if (Refused(length, maxLength) is { } refused)
        {
            return refused;
        }

        // One byte more than allowed shows a file that grew since it was measured.
        var buffer = new byte[length + 1];
        int filled = 0;
        for (int read; filled < buffer.Length && (read = RandomAccess.Read(handle, buffer.AsSpan(filled), filled)) > 0;)
        {
            filled += read;
        }

        return Content(buffer, filled, maxLength);
    }

    /// <summary>Where the C library's open is not at hand: a link is told from its entry, and the rest checked before opening.</summary>
    private static SmallFileContent ReadPortably(string path, int maxLength)
    {
        var file = new FileInfo(path);
        if (file.LinkTarget is not null)
        {
            return SmallFileContent.Linked;
        }

        if (Directory.Exists(path))
        {
            return SmallFileContent.Damaged("it is a folder");
        }

        if (!file.Exists)
        {
            return SmallFileContent.Missing;
        }

        // Checked before opening, because opening a named pipe waits for a writer and a device may never end.
        long length = file.Length;
        if (Refused(length, maxLength) is { } refused)
        {
            return refused;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            var buffer = new byte[length + 1];
            int filled = 0;
            for (int read; filled < buffer.Length && (read = stream.Read(buffer, filled, buffer.Length - filled)) > 0;)
            {
                filled += read;
            }

            return Content(buffer, filled, maxLength);
        }
        catch (Exception failure) when (failure is FileNotFoundException or DirectoryNotFoundException)
        {
            return SmallFileContent.Missing;
        }
    }

    private static SmallFileContent? Refused(long length, int maxLength) =>
        length == 0 ? SmallFileContent.Damaged("it is empty or not a plain file (a pipe, a device)")
        : length > maxLength ? SmallFileContent.Damaged(string.Create(CultureInfo.InvariantCulture, $"it holds {length} bytes, more than the {maxLength} allowed"))
        : null;

    private static SmallFileContent Content(byte[] buffer, int filled, int maxLength) =>
        filled > maxLength
            ? SmallFileContent.Damaged(string.Create(CultureInfo.InvariantCulture, $"it holds more than the {maxLength} bytes allowed"))
            : SmallFileContent.Read(buffer.AsSpan(0, filled).ToArray());

    /// <summary>A JSON store's bytes without the UTF-8 byte-order mark that some editors put first.</summary>
    public static ReadOnlySpan<byte> Json(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;

    /// <summary>
    /// <see cref="Read"/>, tried again while it fails for a passing reason; the last such failure is thrown as an
    /// <see cref="IOException"/> that names the file as <paramref name="what"/>.
    /// </summary>
    public static SmallFileContent ReadPatiently(string path, string what, bool followLinks = true)
    {
        var delay = FirstRetryDelay;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return Read(path, MaxLength, followLinks);
            }
            catch (IOException) when (attempt < ReadAttempts)
            {
                Thread.Sleep(delay);
                delay *= 2;
            }
            catch (IOException failure)
            {
                throw new IOException($"{what} '{path}' could not be read ({failure.Message.TrimEnd('.')}); it was left as it is.", failure);
            }
            catch (UnauthorizedAccessException failure)
            {
                throw new UnauthorizedAccessException($"{what} '{path}' may not be read by the game (its permissions); it was left as it is, and nothing is played over it.", failure);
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
    public static void Save(string path, ReadOnlySpan<byte> content, FailureStretch saving, string what, bool followLinks = true)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Replace(path, content, followLinks);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            saving.Failed($"{what} could not be saved to '{path}' ({failure.Message}); they are kept in memory and saved once that works again.");
            return;
        }

        saving.Succeeded($"{what} are saved to '{path}' again.");
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> (through a link, its target, when <paramref name="followLinks"/>)
    /// with <paramref name="content"/>: written to a temporary file of this process beside it, flushed to disk and
    /// renamed over it in one step, so that the file is always either the old one or the new one. The temporary file
    /// is made new (O_EXCL), which never follows a link, and a rename replaces the entry at its name, never what a
    /// link there leads to. Throws what the file system threw.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> content, bool followLinks = true)
    {
        string target = followLinks ? FinalTarget(path) : Path.GetFullPath(path);
        string temp = TempName(target, Environment.ProcessId, Random.Shared.Next());
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows() && File.Exists(target) && (followLinks || new FileInfo(target).LinkTarget is null))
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
    /// Replaces one of the files the game names itself (a best replay, a ghost) without following a link at its
    /// name: a link found there is first moved aside with one warning (<see cref="MoveLinkAside"/>).
    /// </summary>
    public static void ReplaceOwn(string path, ReadOnlySpan<byte> content, ILog log, string what)
    {
        MoveLinkAside(path, log, what);
        Replace(path, content, followLinks: false);
    }

    /// <summary>
    /// Moves a link found at one of the names the game gives its own files out of the way, with one warning naming
    /// where it went: the game writes nothing through it, and the player's link is kept, not replaced. Nothing
    /// happens when no link is there.
    /// </summary>
    public static void MoveLinkAside(string path, ILog log, string what)
    {
        if (new FileInfo(path).LinkTarget is null)
        {
            return;
        }

        log.Warning($"{what} '{path}' is a link, which the game never writes through; the link was kept as '{KeepAside(path)}'.");
    }

    /// <summary>
    /// Deletes the temporary files that processes no longer running left beside <paramref name="path"/> (a write
    /// cut short by a crash): beside its link's target when <paramref name="followLinks"/>. Best effort: a file that
    /// cannot be deleted is left, and names never clash with it.
    /// </summary>
    public static void DeleteStaleTemps(string path, bool followLinks = true)
    {
        try
        {
            string target = followLinks ? FinalTarget(path) : Path.GetFullPath(path);
            DeleteStale(Path.GetDirectoryName(target), Path.GetFileName(target) + ".");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // A link that leads nowhere or a folder that cannot be listed: reading the file will tell.
        }
    }

    /// <summary>
    /// <see cref="DeleteStaleTemps"/> for every file replaced in <paramref name="folder"/> (the best replays and
    /// ghosts of all mazes): any temporary file there whose process has ended.
    /// </summary>
    public static void DeleteStaleTempsIn(string folder)
    {
        try
        {
            DeleteStale(Path.GetFullPath(folder), "");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Best effort, as above.
        }
    }

    private static void DeleteStale(string? folder, string prefix)
    {
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        foreach (var temp in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
        {
            // The name ends in ".<process>.<nonce>.tmp" after the file's own name.
            var parts = Path.GetFileName(temp)[prefix.Length..].Split('.');
            if (parts is [.., var pid, var nonce, "tmp"] && (prefix.Length > 0 ? parts.Length == 3 : parts.Length > 3) && nonce.Length == 8
                && int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var owner) && !LiveProcess.IsRunning(owner))
            {
                TryDelete(temp);
            }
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
