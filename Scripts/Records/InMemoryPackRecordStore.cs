namespace TetherMaze.Scripts.Records;

/// <summary>Pack levels' records that last as long as the process.</summary>
public sealed class InMemoryPackRecordStore : IPackRecordStore
{
    private readonly Dictionary<string, LevelRecord> _records = new(StringComparer.Ordinal);

    public LevelRecord Get(string level) => _records.GetValueOrDefault(level, LevelRecord.None);

    public void Set(string level, LevelRecord record) => _records[level] = record;
}
