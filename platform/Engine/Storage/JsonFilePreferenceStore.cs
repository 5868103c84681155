using System.Globalization;
using System.Text.Json;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Engine.Storage;

/// <summary>
/// Preferences in one JSON object of integers ("preferences.json"), written behind (<see cref="StoreWriter"/>, or
/// <see cref="Save"/> where none writes it) and replaced in one rename (<see cref="SmallFile.Replace"/>), so a crash mid-write leaves either the old or the new file,
/// never half of one. A file that cannot be the store (not JSON, not a plain file, too large) is kept aside under
/// a new name, a warning is logged, and the store starts from defaults; a file that merely cannot be read just now
/// is tried again, and never taken for damage.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore, IWrittenBehindStore
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, int> _values;
    private readonly IReadOnlyDictionary<string, ValueRange> _ranges;
    private readonly ILog _log;
    private readonly FailureStretch _saving;
    private bool _changed;

    /// <param name="folder">The data folder; made when missing.</param>
    /// <param name="log">Where the warnings go.</param>
    /// <param name="ranges">
    /// Keys whose values must stay in a range: a value outside it, read or set, is brought to the nearest end with
    /// a warning.
    /// </param>
    /// <exception cref="IOException">The folder cannot be made, or the file cannot be read for a reason other than damage.</exception>
    public JsonFilePreferenceStore(string folder, ILog log, IReadOnlyDictionary<string, ValueRange>? ranges = null)
    {
        _log = log;
        _saving = new FailureStretch(log);
        _ranges = ranges ?? new Dictionary<string, ValueRange>();
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        Directory.CreateDirectory(folder);
        SmallFile.DeleteStaleTemps(FilePath);
        _values = Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>The last save failed, and no later one has worked: what is in memory is not on disk.</summary>
    public bool IsUnsaved => _saving.IsFailing;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var value) ? value : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _values[key] = InRange(key, value, "was given");
        _changed = true;
    }

    private Dictionary<string, int> Load()
    {
        var content = ReadPatiently();
        if (content.IsMissing)
        {
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }

        var damage = content.Damage;
        if (content.Bytes is { } bytes)
        {
            try
            {
                var loaded = JsonSerializer.Deserialize(SmallFile.Json(bytes), PreferencesJson.Default.DictionaryStringInt32) ?? throw new JsonException("the file holds null");
                var values = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var (key, value) in loaded)
                {
                    values[key] = InRange(key, value, "was stored");
                }

                return values;
            }
            catch (Exception failure) when (failure is JsonException or NotSupportedException or ArgumentException)
            {
                damage = failure.Message;
            }
        }

        var keptAs = SmallFile.KeepAside(FilePath);
        _log.Warning($"Preferences file '{FilePath}' could not be read ({damage}); it was kept as '{keptAs}' and defaults are used.");
        return new Dictionary<string, int>(StringComparer.Ordinal);
    }

    private SmallFileContent ReadPatiently() => SmallFile.ReadPatiently(FilePath, "Preferences file");

    private int InRange(string key, int value, string how)
    {
        if (!_ranges.TryGetValue(key, out var range) || range.Contains(value))
        {
            return value;
        }

        int kept = range.Clamp(value);
        _log.Warning(string.Create(CultureInfo.InvariantCulture, $"Preference '{key}' {how} as {value}, outside {range}; it is kept as {kept}."));
        return kept;
    }

    /// <summary>Writes the changes now, on the caller's thread: for a store no <see cref="StoreWriter"/> writes.</summary>
    public void Save()
    {
        if (TakeChanges() is { } content)
        {
            Write(content);
        }
    }

    public byte[]? TakeChanges()
    {
        if (!_changed)
        {
            return null;
        }

        _changed = false;
        return JsonSerializer.SerializeToUtf8Bytes(_values, PreferencesJson.Default.DictionaryStringInt32);
    }

    /// <summary>
    /// Writes every value. A failure is reported once, when saving starts to fail, and once more when it works
    /// again; meanwhile the values stay in memory and go out with the next save that succeeds.
    /// </summary>
    public void Write(byte[] content) => SmallFile.Save(FilePath, content, _saving, "Preferences");
}
