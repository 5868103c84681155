using System.Diagnostics;

namespace TetherMaze.Desktop;

/// <summary>
/// One running game per data folder: an exclusive OS lock on "tethermaze.lock" in the folder, held until this is
/// disposed (or the process ends, however it ends). Two games on one folder would each save their own progress
/// over the other's.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tethermaze.lock";

    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    // What a lock held by another process is reported as: EWOULDBLOCK on Linux and on macOS, a sharing or lock
    // violation on Windows.
    private static readonly int[] HeldByAnotherCodes = [11, 35, unchecked((int)0x80070020), unchecked((int)0x80070021)];

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// Takes the lock on <paramref name="folder"/> (made when missing), waiting up to <paramref name="wait"/> while
    /// another game holds it; null when it is still held then. A folder in which no lock file can be made or
    /// opened (a read-only folder) is run without one: nothing can be saved there to lose.
    /// </summary>
    public static DataFolderLock? Take(string folder, TimeSpan wait)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        long deadline = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            try
            {
                return new DataFolderLock(Open(path));
            }
            catch (IOException failure) when (IsHeldByAnother(failure))
            {
                var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
                if (left <= TimeSpan.Zero)
                {
                    return null;
                }

                Thread.Sleep(left < PollInterval ? left : PollInterval);
            }
        }
    }

    /// <summary>The one line a second game prints before it exits.</summary>
    public static string InUseMessage(string folder) =>
        $"Another TetherMaze is running with the data folder '{folder}'; close it first, or give another --data-dir.";

    public void Dispose() => _stream?.Dispose();

    // FileShare.None is the lock: an exclusive flock on Unix, a sharing mode on Windows.
    private static FileStream? Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception failure) when (failure is UnauthorizedAccessException || (failure is IOException io && !IsHeldByAnother(io)))
        {
            // An existing lock file can still be locked through a read-only handle.
            try
            {
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            catch (Exception again) when (again is UnauthorizedAccessException || (again is IOException io2 && !IsHeldByAnother(io2)))
            {
                return null;
            }
        }
    }

    private static bool IsHeldByAnother(IOException failure) =>
        failure.GetType() == typeof(IOException) && HeldByAnotherCodes.Contains(failure.HResult);
}
