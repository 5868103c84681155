namespace TetherMaze.Engine.Storage;

/// <summary>Where the game keeps its files: the override when given, else the user's data folder.</summary>
public static class DataFolder
{
    public const string AppFolderName = "tethermaze";

    /// <summary>
    /// $XDG_DATA_HOME/tethermaze (or ~/.local/share/tethermaze) on Linux, the local application data folder
    /// elsewhere; <paramref name="overridePath"/> wins when set.
    /// </summary>
    public static string Resolve(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }

        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseFolder))
        {
            baseFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(baseFolder, AppFolderName);
    }
}
