using System.Text.Json;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Engine.Storage;

/// <summary>
/// Preferences in one JSON object of integers ("preferences.json"), written through on every change: the new
/// content goes to a temporary file beside it, is flushed to disk, and replaces the old file in one rename, so a
/// crash mid-write leaves either the old or the new file, never half of one. A file that cannot be read is kept
/// aside under a new name, a warning is logged, and the store starts from defaults.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore
{
    public const string FileName = "preferences.json";

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private readonly Dictionary<string, int> _values;
    private readonly ILog _log;

    public JsonFilePreferenceStore(string folder, ILog log)
    {
        _log = log;
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        Directory.CreateDirectory(folder);
        _values = Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    private Dictionary<string, int> Load()
    {
        if (!File.Exists(FilePath))
        {
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }

        try
        {
            var text = File.ReadAllText(FilePath);
            var loaded = JsonSerializer.Deserialize<Dictionary<string, int>>(text)
                ?? throw new JsonException("the file holds null");
            return new Dictionary<string, int>(loaded, StringComparer.Ordinal);
        }
        catch (Exception failure) when (failure is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var keptAs = KeepAside();
            _log.Warning($"Preferences file '{FilePath}' could not be read ({failure.Message}); it was kept as '{keptAs}' and defaults are used.");
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
    }

    private string KeepAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = Path.Combine(Folder, $"{FileName}.unreadable-{stamp}");
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = Path.Combine(Folder, $"{FileName}.unreadable-{stamp}-{n}");
        }

        try
        {
            File.Move(FilePath, aside);
            return aside;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return $"(not moved: {failure.Message})";
        }
    }

    private void Save()
    {
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, _values, WriteOptions);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory and goes out with the next successful write.
            _log.Warning($"Preferences could not be written to '{FilePath}': {failure.Message}");
        }
    }
}
