using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;

namespace TetherMaze.Desktop;

/// <summary>
/// One running game per data folder: an exclusive OS lock on "tethermaze.lock" in the folder, held until this is
/// disposed (or the process ends, however it ends). Two games on one folder would each save their own progress
/// over the other's. The lock file is the game's own: a link at its name is never followed but moved aside with a
/// warning, and anything else there that cannot be locked (a folder, a socket, a file the game may not open) stops
/// the start with <see cref="RefusedException"/>: a game without the lock could lose another's progress.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tethermaze.lock";

    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    // What a lock held by another process is reported as where the C library's calls are not used: a sharing or
    // lock violation on Windows, EWOULDBLOCK elsewhere.
    private static readonly int[] HeldByAnotherCodes = [11, 35, unchecked((int)0x80070020), unchecked((int)0x80070021)];

    private readonly IDisposable? _handle;

    private DataFolderLock(IDisposable? handle) => _handle = handle;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (made when missing), waiting up to <paramref name="wait"/> while
    /// another game holds it; null when it is still held then. A folder in which no lock file can be made (a
    /// read-only folder) is run without one: nothing can be saved there to lose.
    /// </summary>
    /// <exception cref="RefusedException">Something in the lock file's place cannot be locked.</exception>
    public static DataFolderLock? Take(string folder, TimeSpan wait, ILog log)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        long deadline = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            if (TryTake(path, log, out var taken))
            {
                return taken;
            }

            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
            if (left <= TimeSpan.Zero)
            {
                return null;
            }

            Thread.Sleep(left < PollInterval ? left : PollInterval);
        }
    }

    /// <summary>The one line a second game prints before it exits.</summary>
    public static string InUseMessage(string folder) =>
        $"Another TetherMaze is running with the data folder '{folder}'; close it first, or give another --data-dir.";

    public void Dispose() => _handle?.Dispose();

    /// <summary>True with the lock (or none where none can be made), false while another game holds it.</summary>
    private static bool TryTake(string path, ILog log, out DataFolderLock? taken)
    {
        taken = null;
        if (!NativeFile.IsSupported)
        {
            return TryTakePortably(path, log, out taken);
        }

        var handle = OpenOwn(path, log);
        if (handle is null)
        {
            taken = new DataFolderLock(null);
            return true;
        }

        int error = NativeFile.TryLock(handle);
        if (error == 0)
        {
            taken = new DataFolderLock(handle);
            return true;
        }

        handle.Dispose();
        return error == NativeFile.WouldBlock ? false : throw Refused(path, Marshal.GetPInvokeErrorMessage(error));
    }

    /// <summary>
    /// The lock file opened without following a link, made when missing; null when it is missing and the folder
    /// takes no new file.
    /// </summary>
    private static SafeFileHandle? OpenOwn(string path, ILog log)
    {
        for (var attempt = 0; ; attempt++)
        {
            var handle = NativeFile.Open(path, write: true, out int error);
            if (error == NativeFile.AccessDenied)
            {
                // A lock file the game may not write can still be locked through a read-only handle.
                handle = NativeFile.Open(path, write: false, out error);
            }

            if (handle is not null)
            {
                if (File.GetAttributes(handle).HasFlag(FileAttributes.Directory))
                {
                    handle.Dispose();
                    throw Refused(path, "it is a folder");
                }

                return handle;
            }

            if (attempt > 2)
            {
                throw Refused(path, Marshal.GetPInvokeErrorMessage(error));
            }

            if (error == NativeFile.IsALink)
            {
                SmallFile.MoveLinkAside(path, log, "Lock file");
            }
            else if (error == NativeFile.NoSuchEntry)
            {
                if (!TryCreate(path))
                {
                    return null;
                }
            }
            else
            {
                throw Refused(path, error switch
                {
                    NativeFile.IsADirectory => "it is a folder",
                    NativeFile.NoSuchDevice => "it is a socket or a device",
                    NativeFile.AccessDenied => "the game may neither read nor write it",
                    _ => Marshal.GetPInvokeErrorMessage(error),
                });
            }
        }
    }

    /// <summary>Makes the lock file (O_EXCL, so never through a link); false when the folder takes no new file.</summary>
    private static bool TryCreate(string path)
    {
        try
        {
            new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException) when (Path.Exists(path) || new FileInfo(path).LinkTarget is not null)
        {
            // Made by another game in between: opened on the next round.
            return true;
        }
        catch (IOException)
        {
            // A read-only file system.
            return false;
        }
    }

    /// <summary>Where the C library's calls are not at hand: FileShare.None is the lock, a sharing mode on Windows.</summary>
    private static bool TryTakePortably(string path, ILog log, out DataFolderLock? taken)
    {
        SmallFile.MoveLinkAside(path, log, "Lock file");
        try
        {
            taken = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return true;
        }
        catch (IOException failure) when (failure.GetType() == typeof(IOException) && HeldByAnotherCodes.Contains(failure.HResult))
        {
            taken = null;
            return false;
        }
        catch (UnauthorizedAccessException) when (!Path.Exists(path))
        {
            taken = new DataFolderLock(null);
            return true;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw Refused(path, failure.Message.TrimEnd('.'));
        }
    }

    private static RefusedException Refused(string path, string why) =>
        new($"The lock file '{path}' cannot be taken ({why}), so another game could be using the folder; remove it, or give another --data-dir.");

    /// <summary>The lock file cannot be taken: the start stops with this one line.</summary>
    public sealed class RefusedException(string message) : IOException(message);
}
