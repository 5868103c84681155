using System.Diagnostics;

namespace TetherMaze.Tests.Engine;

/// <summary>
/// Makes an existing folder refuse new entries and renames until disposed. Permissions do not stop root, so as
/// root the folder gets the immutable attribute (chattr +i, which ext4 and the other usual Linux file systems
/// honour even for root); otherwise its write permission is taken away. Either way a probe file must then fail to
/// be created, or the constructor throws: a test that thinks the folder is unwritable when it is not proves nothing.
/// </summary>
internal sealed class UnwritableFolder : IDisposable
{
    private readonly string _path;
    private bool _locked;

    public UnwritableFolder(string path)
    {
        _path = path;
        Lock();
    }

    /// <summary>Makes the folder writable again (and locked again with <see cref="Lock"/>).</summary>
    public void Unlock()
    {
        if (!_locked)
        {
            return;
        }

        _locked = false;
        if (Environment.IsPrivilegedProcess)
        {
            Run("chattr", "-i", _path);
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public void Lock()
    {
        if (Environment.IsPrivilegedProcess)
        {
            Run("chattr", "+i", _path);
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        _locked = true;
        var probe = Path.Combine(_path, "probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(probe, "");
        }
        catch (Exception refused) when (refused is IOException or UnauthorizedAccessException)
        {
            return;
        }

        File.Delete(probe);
        Unlock();
        throw new InvalidOperationException($"The folder '{_path}' could not be made unwritable on this machine.");
    }

    public void Dispose() => Unlock();

    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })
            ?? throw new InvalidOperationException($"{program} did not start.");
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {error}");
        }
    }
}
