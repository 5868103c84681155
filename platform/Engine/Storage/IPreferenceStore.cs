namespace TetherMaze.Engine.Storage;

/// <summary>Integers by text key, kept across runs.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores the value; a file-backed store has written it to disk when this returns.</summary>
    void SetInt(string key, int value);

    bool HasKey(string key);
}
