namespace TetherMaze.Engine.Storage;

/// <summary>Integers by text key, kept across runs.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores the value; a file-backed store writes it behind, after the frame.</summary>
    void SetInt(string key, int value);

    bool HasKey(string key);
}
