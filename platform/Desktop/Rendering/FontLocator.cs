using System.Diagnostics;

namespace TetherMaze.Desktop.Rendering;

/// <summary>Finds a TrueType or OpenType font on this machine: fontconfig's choice on Linux, else the usual folders.</summary>
internal static class FontLocator
{
    private static readonly string[] KnownFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        // Windows' fonts folder: its own bold sans faces first, then what office suites install there.
        WindowsFont("segoeuib.ttf"),
        WindowsFont("arialbd.ttf"),
        WindowsFont("tahomabd.ttf"),
        WindowsFont("verdanab.ttf"),
        WindowsFont("DejaVuSans-Bold.ttf"),
    ];

    private static string WindowsFont(string name) => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), name);

    /// <summary>A font file path, or null when none was found (the caller then uses raylib's own font).</summary>
    public static string? Find()
    {
        if (OperatingSystem.IsLinux() && AskFontconfig("sans-serif:bold") is { } matched)
        {
            return matched;
        }

        return KnownFonts.FirstOrDefault(IsUsableFont);
    }

    internal static bool IsUsableFont(string? path) =>
        !string.IsNullOrWhiteSpace(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(path);

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            var path = output.Result.Trim();
            return IsUsableFont(path) ? path : null;
        }
        catch (Exception failure) when (failure is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this machine: the known folders are tried next.
            return null;
        }
    }
}
