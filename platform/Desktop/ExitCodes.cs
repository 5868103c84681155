namespace TetherMaze.Desktop;

/// <summary>The process exit codes, for scripts and tests to tell failures apart.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The game ran but could not finish what it was asked (a screenshot not written, a data folder not usable).</summary>
    public const int Failure = 1;

    /// <summary>The command line was not understood.</summary>
    public const int Usage = 2;

    /// <summary>No graphical display to open a window on.</summary>
    public const int NoDisplay = 3;

    /// <summary>Another game is running with the same data folder, or its lock file cannot be taken.</summary>
    public const int DataFolderInUse = 4;
}
