using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;

namespace TetherMaze.Scripts.Records;

/// <summary>
/// The pack levels' records in a file of their own ("pack-records.json"), one entry per "pack/level", so that the
/// nine mazes' file keeps its layout. Kept as that file is: written behind, replaced in one rename, a damaged file
/// kept aside with one warning.
/// </summary>
public sealed class JsonFilePackRecordStore : IPackRecordStore, IWrittenBehindStore
{
    public const string FileName = "pack-records.json";

    private readonly JsonFileTable<LevelRecord> _table;

    /// <exception cref="IOException">The folder cannot be made, or the file cannot be read for a reason other than damage.</exception>
    public JsonFilePackRecordStore(string folder, ILog log) =>
        _table = new JsonFileTable<LevelRecord>(Path.Combine(folder, FileName), log, "Pack records", RecordsJson.Default.DictionaryStringLevelRecord, RecordsJson.Default.SortedDictionaryStringLevelRecord, Fault);

    public string FilePath => _table.FilePath;

    public bool IsUnsaved => _table.IsUnsaved;

    public LevelRecord Get(string level) => _table.Get(level) ?? LevelRecord.None;

    public void Set(string level, LevelRecord record) => _table.Set(level, record);

    /// <summary>Writes the changes now, on the caller's thread: for a store no <see cref="StoreWriter"/> writes.</summary>
    public void Save() => _table.Save();

    public byte[]? TakeChanges() => _table.TakeChanges();

    public void Write(byte[] content) => _table.Write(content);

    private static string? Fault(string key, LevelRecord? record)
    {
        int slash = key.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0 || slash == key.Length - 1 || key.IndexOf('/', slash + 1) >= 0)
        {
            return $"'{key}' is not a pack and a level";
        }

        if (record is null)
        {
            return $"'{key}' holds null";
        }

        return JsonFileRecordStore.IsSound(record) ? null : $"'{key}' holds counts or a time no game writes";
    }
}
