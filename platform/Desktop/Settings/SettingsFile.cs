using System.Globalization;
using System.Text.Json;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;

namespace TetherMaze.Desktop.Settings;

/// <summary>
/// "settings.json" in the data folder, beside the game's progress but never mixed with it. Read and written the way
/// the preferences are (<see cref="SmallFile"/>): to a temporary file of this process, flushed to disk, then renamed
/// over the old one, so a crash leaves the old file or the new one. A file that cannot be read is kept aside under a new name, one warning is
/// logged, and the defaults are used.
/// </summary>
internal sealed class SettingsFile(string folder, ILog log)
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    private readonly FailureStretch _saving = new(log);

    public string FilePath { get; } = Path.Combine(folder, FileName);

    public GameSettings Load()
    {
        string damage;
        try
        {
            // Bounded and never blocking, whatever is found in the file's place (a pipe, a folder, a huge file).
            var content = SmallFile.Read(FilePath);
            if (content.IsMissing)
            {
                return new GameSettings();
            }

            damage = content.Damage ?? "";
            if (content.Bytes is { } bytes)
            {
                return (JsonSerializer.Deserialize<GameSettings>(bytes, Options) ?? throw new JsonException("the file holds null")).Normalised();
            }
        }
        catch (Exception failure) when (failure is JsonException or NotSupportedException or ArgumentException)
        {
            damage = failure.Message;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // Held by another program or unreadable for now: the file may be fine, so it stays where it is.
            log.Warning($"Settings file '{FilePath}' could not be read ({failure.Message}); the default settings are used this time.");
            return new GameSettings();
        }

        log.Warning($"Settings file '{FilePath}' could not be read ({damage}); it was kept as '{KeepAside()}' and the default settings are used.");
        return new GameSettings();
    }

    /// <summary>Written whole; a failure is told once until a save works again, and the settings stay in memory.</summary>
    public void Save(GameSettings settings) =>
        SmallFile.Save(FilePath, JsonSerializer.SerializeToUtf8Bytes(settings, Options), _saving, "Settings");

    private string KeepAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(folder, $"{FileName}.unreadable-{stamp}");
        for (var n = 1; Path.Exists(aside); n++)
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
