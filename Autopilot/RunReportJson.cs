using System.Text.Json.Serialization;

namespace TetherMaze.Autopilot;

/// <summary>The run report's shape, compiled ahead for the native build: camel-case names, outcomes by name.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true)]
[JsonSerializable(typeof(RunReport))]
internal sealed partial class RunReportJson : JsonSerializerContext;
