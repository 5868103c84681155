using System.Text.Json;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;

namespace TetherMaze.Tests.EndToEnd;

/// <summary>The progress as the preferences file on disk holds it, read from the file itself.</summary>
internal static class StoredProgress
{
    public static (int CurrentLevel, int Coins) Read(string dataFolder)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, JsonFilePreferenceStore.FileName)));
        var root = json.RootElement;
        int Read(string key) => root.TryGetProperty(key, out var value) ? value.GetInt32() : 0;
        return (Read(Constants.PlayerKeys.CURRENT_LEVEL), Read(Constants.PlayerKeys.PLAYER_COINS));
    }
}
