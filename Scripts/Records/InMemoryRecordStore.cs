namespace TetherMaze.Scripts.Records;

/// <summary>Records that last as long as the process: tests, replays played back, runs that must leave no trace.</summary>
public sealed class InMemoryRecordStore : IRecordStore
{
    private readonly Dictionary<int, LevelRecord> _records = [];

    public LevelRecord Get(int maze) => _records.GetValueOrDefault(maze, LevelRecord.None);

    public void Set(int maze, LevelRecord record) => _records[maze] = record;
}
