using System.Text.Json.Serialization;

namespace TetherMaze.Desktop;

/// <summary>A report's extra properties, compiled ahead for the native build: their values are plain numbers, flags or text.</summary>
[JsonSerializable(typeof(IReadOnlyDictionary<string, object>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
internal sealed partial class AnalyticsJson : JsonSerializerContext;
