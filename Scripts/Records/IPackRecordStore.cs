namespace TetherMaze.Scripts.Records;

/// <summary>
/// Records of the levels from packs, each under its pack and level ("pack/level"), apart from the nine mazes' so
/// that a pack never changes theirs.
/// </summary>
public interface IPackRecordStore
{
    /// <summary>The level's record; <see cref="LevelRecord.None"/> when it has none.</summary>
    LevelRecord Get(string level);

    /// <summary>Stores the level's record; a file-backed store writes it behind, after the frame.</summary>
    void Set(string level, LevelRecord record);
}
