using System.Globalization;
using System.Text.Json;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Desktop.Settings;

/// <summary>
/// "settings.json" in the data folder, beside the game's progress but never mixed with it. Written the way the
/// preferences are: to a temporary file of this process, flushed to disk, then renamed over the old one, so a crash
/// leaves the old file or the new one. A file that cannot be read is kept aside under a new name, one warning is
/// logged, and the defaults are used.
/// </summary>
internal sealed class SettingsFile(string folder, ILog log)
{
    public const string FileName = "settings.json";

    /// <summary>Far more than the settings ever take: a larger file is not read at all.</summary>
    private const long MaxBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    private bool _warnedWrite;

    public string FilePath { get; } = Path.Combine(folder, FileName);

    public GameSettings Load()
    {
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists)
            {
                return new GameSettings();
            }

            if ((info.Attributes & FileAttributes.Directory) != 0 || info.Length > MaxBytes)
            {
                throw new InvalidDataException(info.Length > MaxBytes ? "the file is far too large" : "it is not a file");
            }

            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var loaded = JsonSerializer.Deserialize<GameSettings>(stream, Options) ?? throw new JsonException("the file holds null");
            return loaded.Normalised();
        }
        catch (Exception failure) when (failure is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"Settings file '{FilePath}' could not be read ({failure.Message}); it was kept as '{KeepAside()}' and the default settings are used.");
            return new GameSettings();
        }
    }

    public void Save(GameSettings settings)
    {
        var temp = $"{FilePath}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, settings, Options);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            _warnedWrite = false;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Said once until a write works again; the settings stay in memory meanwhile.
            if (!_warnedWrite)
            {
                log.Warning($"Settings could not be written to '{FilePath}': {failure.Message}");
                _warnedWrite = true;
            }

            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the next save writes over it.
            }
        }
    }

    private string KeepAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(folder, $"{FileName}.unreadable-{stamp}");
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = Path.Combine(folder, $"{FileName}.unreadable-{stamp}-{n}");
        }

        try
        {
            if (Directory.Exists(FilePath))
            {
                Directory.Move(FilePath, aside);
            }
            else
            {
                File.Move(FilePath, aside);
            }

            return aside;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return $"(not moved: {failure.Message})";
        }
    }
}
