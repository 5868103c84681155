using System.Text.Json.Serialization;

namespace TetherMaze.Desktop.Settings;

/// <summary>The settings file's shape, compiled ahead: a native build has no reflection to find it by.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
