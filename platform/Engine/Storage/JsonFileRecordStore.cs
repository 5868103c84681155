using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Engine.Storage;

/// <summary>
/// Records in their own JSON file ("records.json"), one entry per maze by its number from 1, kept apart from the
/// preferences so that neither file's meaning depends on the other. Written and read as the preferences are
/// (<see cref="SmallFile"/>): written behind and replaced in one rename, a file that cannot be the store kept aside
/// with one warning and play going on from empty records, one warning for a stretch of failing saves. Unlike the
/// preferences it is never read or written through a link: one found at its name is kept aside as damage is.
/// </summary>
public sealed class JsonFileRecordStore : IRecordStore, IWrittenBehindStore
{
    public const string FileName = "records.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly SortedDictionary<int, LevelRecord> _records;
    private readonly ILog _log;
    private readonly FailureStretch _saving;
    private bool _changed;

    /// <exception cref="IOException">The folder cannot be made, or the file cannot be read for a reason other than damage.</exception>
    public JsonFileRecordStore(string folder, ILog log)
    {
        _log = log;
        _saving = new FailureStretch(log);
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        Directory.CreateDirectory(folder);
        SmallFile.DeleteStaleTemps(FilePath, followLinks: false);
        _records = Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>The last save failed, and no later one has worked: what is in memory is not on disk.</summary>
    public bool IsUnsaved => _saving.IsFailing;

    public LevelRecord Get(int maze) => _records.GetValueOrDefault(maze, LevelRecord.None);

    public void Set(int maze, LevelRecord record)
    {
        _records[maze] = record;
        _changed = true;
    }

    private SortedDictionary<int, LevelRecord> Load()
    {
        var content = SmallFile.ReadPatiently(FilePath, "Records file", followLinks: false);
        if (content.IsMissing)
        {
            return [];
        }

        var damage = content.Damage;
        if (content.Bytes is { } bytes)
        {
            try
            {
                var loaded = JsonSerializer.Deserialize<Dictionary<string, LevelRecord>>(SmallFile.Json(bytes), Options) ?? throw new JsonException("the file holds null");
                var records = new SortedDictionary<int, LevelRecord>();
                foreach (var (key, record) in loaded)
                {
                    if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1)
                    {
                        throw new JsonException($"'{key}' is not a maze number");
                    }

                    records[number - 1] = Checked(record ?? throw new JsonException($"maze {key} holds null"), key);
                }

                return records;
            }
            catch (Exception failure) when (failure is JsonException or NotSupportedException or ArgumentException)
            {
                damage = failure.Message;
            }
        }

        var keptAs = SmallFile.KeepAside(FilePath);
        _log.Warning($"Records file '{FilePath}' could not be read ({damage}); it was kept as '{keptAs}' and play goes on without records.");
        return [];
    }

    /// <summary>A record as stored, refused when no game could have written it.</summary>
    private static LevelRecord Checked(LevelRecord record, string maze)
    {
        bool sound = record.Attempts >= 0 && record.Wins >= 0 && record.MostCoins >= 0
            && record.BestTime is null or (> 0d and < double.PositiveInfinity);
        return sound ? record : throw new JsonException($"maze {maze} holds counts or a time no game writes");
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
        var byNumber = new SortedDictionary<string, LevelRecord>(StringComparer.Ordinal);
        foreach (var (maze, record) in _records)
        {
            byNumber[(maze + 1).ToString(CultureInfo.InvariantCulture)] = record;
        }

        return JsonSerializer.SerializeToUtf8Bytes(byNumber, Options);
    }

    public void Write(byte[] content) => SmallFile.Save(FilePath, content, _saving, "Records", followLinks: false);
}
