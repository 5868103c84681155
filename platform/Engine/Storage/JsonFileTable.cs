using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Engine.Storage;

/// <summary>
/// Records of one kind by text key, in one JSON object in a file of their own, so that no other file's meaning
/// depends on them. Written and read as the preferences are (<see cref="SmallFile"/>): written behind
/// (<see cref="StoreWriter"/>, or <see cref="Save"/> where none writes it) and replaced in one rename, a file that
/// cannot be the store kept aside with one warning and play going on from no records, one warning for a stretch of
/// failing saves. Unlike the preferences it is never read or written through a link: one found at its name is kept
/// aside as damage is.
/// </summary>
public sealed class JsonFileTable<TRecord> : IWrittenBehindStore
    where TRecord : class
{
    private readonly SortedDictionary<string, TRecord> _records;
    private readonly JsonTypeInfo<Dictionary<string, TRecord?>> _reading;
    private readonly JsonTypeInfo<SortedDictionary<string, TRecord>> _writing;
    private readonly Func<string, TRecord?, string?> _fault;
    private readonly string _what;
    private readonly ILog _log;
    private readonly FailureStretch _saving;
    private bool _changed;

    /// <param name="path">The file; its folder is made when missing.</param>
    /// <param name="what">What the records are called in the lines ("Records").</param>
    /// <param name="reading">The file's shape as read, and <paramref name="writing"/> as written (in key order), compiled ahead: a native build has no reflection to find them by.</param>
    /// <param name="fault">Why a stored key and record cannot be one that was written, or null when they can.</param>
    /// <exception cref="IOException">The folder cannot be made, or the file cannot be read for a reason other than damage.</exception>
    public JsonFileTable(string path, ILog log, string what, JsonTypeInfo<Dictionary<string, TRecord?>> reading, JsonTypeInfo<SortedDictionary<string, TRecord>> writing, Func<string, TRecord?, string?> fault)
    {
        _log = log;
        _what = what;
        _reading = reading;
        _writing = writing;
        _fault = fault;
        _saving = new FailureStretch(log);
        FilePath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        SmallFile.DeleteStaleTemps(FilePath, followLinks: false);
        _records = Load();
    }

    public string FilePath { get; }

    /// <summary>The last save failed, and no later one has worked: what is in memory is not on disk.</summary>
    public bool IsUnsaved => _saving.IsFailing;

    /// <summary>The record at <paramref name="key"/>; null when there is none.</summary>
    public TRecord? Get(string key) => _records.GetValueOrDefault(key);

    public void Set(string key, TRecord record)
    {
        _records[key] = record;
        _changed = true;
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
        return JsonSerializer.SerializeToUtf8Bytes(_records, _writing);
    }

    public void Write(byte[] content) => SmallFile.Save(FilePath, content, _saving, _what, followLinks: false);

    private SortedDictionary<string, TRecord> Load()
    {
        var records = new SortedDictionary<string, TRecord>(StringComparer.Ordinal);
        var content = SmallFile.ReadPatiently(FilePath, $"{_what} file", followLinks: false);
        if (content.IsMissing)
        {
            return records;
        }

        var damage = content.Damage;
        if (content.Bytes is { } bytes)
        {
            try
            {
                var loaded = JsonSerializer.Deserialize(SmallFile.Json(bytes), _reading) ?? throw new JsonException("the file holds null");
                foreach (var (key, record) in loaded)
                {
                    records[key] = _fault(key, record) is { } fault ? throw new JsonException(fault) : record!;
                }

                return records;
            }
            catch (Exception failure) when (failure is JsonException or NotSupportedException or ArgumentException)
            {
                damage = failure.Message;
            }
        }

        var keptAs = SmallFile.KeepAside(FilePath);
        _log.Warning($"{_what} file '{FilePath}' could not be read ({damage}); it was kept as '{keptAs}' and play goes on without {_what.ToLowerInvariant()}.");
        return new SortedDictionary<string, TRecord>(StringComparer.Ordinal);
    }
}
