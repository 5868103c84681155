using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;

namespace TetherMaze.Scripts.Records;

/// <summary>
/// The mazes' records in their own file ("records.json"), one entry per maze by its number from 1, kept apart from
/// the preferences (<see cref="JsonFileTable{TRecord}"/>): written behind, replaced in one rename, a damaged file kept
/// aside with one warning while play goes on without records.
/// </summary>
public sealed class JsonFileRecordStore : IRecordStore, IWrittenBehindStore
{
    public const string FileName = "records.json";

    private readonly JsonFileTable<LevelRecord> _table;

    /// <exception cref="IOException">The folder cannot be made, or the file cannot be read for a reason other than damage.</exception>
    public JsonFileRecordStore(string folder, ILog log) =>
        _table = new JsonFileTable<LevelRecord>(Path.Combine(folder, FileName), log, "Records", RecordsJson.Default.DictionaryStringLevelRecord, RecordsJson.Default.SortedDictionaryStringLevelRecord, Fault);

    public string FilePath => _table.FilePath;

    /// <summary>The last save failed, and no later one has worked: what is in memory is not on disk.</summary>
    public bool IsUnsaved => _table.IsUnsaved;

    public LevelRecord Get(int maze) => _table.Get(Key(maze)) ?? LevelRecord.None;

    public void Set(int maze, LevelRecord record) => _table.Set(Key(maze), record);

    /// <summary>Writes the changes now, on the caller's thread: for a store no <see cref="StoreWriter"/> writes.</summary>
    public void Save() => _table.Save();

    public byte[]? TakeChanges() => _table.TakeChanges();

    public void Write(byte[] content) => _table.Write(content);

    private static string Key(int maze) => (maze + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>A record as stored, refused when no game could have written it.</summary>
    private static string? Fault(string key, LevelRecord? record)
    {
        if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1 || Key(number - 1) != key)
        {
            return $"'{key}' is not a maze number";
        }

        if (record is null)
        {
            return $"maze {key} holds null";
        }

        return IsSound(record) ? null : $"maze {key} holds counts or a time no game writes";
    }

    /// <summary>Whether a game could have written <paramref name="record"/>: no negative count, a finite positive time.</summary>
    internal static bool IsSound(LevelRecord record) =>
        record.Attempts >= 0 && record.Wins >= 0 && record.MostCoins >= 0
        && record.BestTime is null or (> 0d and < double.PositiveInfinity);
}

/// <summary>The records file's shape: camel-case names, and no best time written before the first win.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(Dictionary<string, LevelRecord>))]
[JsonSerializable(typeof(SortedDictionary<string, LevelRecord>))]
internal sealed partial class RecordsJson : JsonSerializerContext;
