using System.Text.Json.Serialization;

namespace TetherMaze.Engine.Storage;

/// <summary>The preferences file's shape, compiled ahead: a native build has no reflection to find it by.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;
