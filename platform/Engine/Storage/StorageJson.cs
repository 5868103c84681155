using System.Text.Json.Serialization;

namespace TetherMaze.Engine.Storage;

/// <summary>The preferences file's shape, compiled ahead: a native build has no reflection to find it by.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class PreferencesJson : JsonSerializerContext;

/// <summary>The records file's shape: camel-case names, and no best time written before the first win.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(Dictionary<string, LevelRecord>))]
[JsonSerializable(typeof(SortedDictionary<string, LevelRecord>))]
internal sealed partial class RecordsJson : JsonSerializerContext;
