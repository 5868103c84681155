namespace TetherMaze.Scripts.Records;

/// <summary>Records by maze (0 to 8), kept across runs.</summary>
public interface IRecordStore
{
    /// <summary>The maze's record; <see cref="LevelRecord.None"/> when it has none.</summary>
    LevelRecord Get(int maze);

    /// <summary>Stores the maze's record; a file-backed store writes it behind, after the frame.</summary>
    void Set(int maze, LevelRecord record);
}
