using System.Text.Json.Serialization;

namespace TetherMaze.Autopilot;

/// <summary>How one attempt at a level ended.</summary>
public enum LevelOutcome
{
    [JsonStringEnumMemberName("won")]
    Won,

    [JsonStringEnumMemberName("lost")]
    Lost,
}
