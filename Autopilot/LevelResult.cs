using System.Globalization;
using System.Text.Json.Serialization;

namespace TetherMaze.Autopilot;

/// <summary>
/// One attempt at a level: its number as shown ("LEVEL n"), the index of its maze among the nine, how it ended,
/// the game seconds from its start to its end screen, the coins collected in it, the largest stretch ratio of the
/// chain seen in it and how many of the coil's pins the stretch released. An attempt cut off by the time limit
/// counts as lost; <see cref="OutOfTime"/> tells it apart for the console, the report keeps to won and lost.
/// </summary>
public sealed record LevelResult(
    int Level,
    int Config,
    LevelOutcome Result,
    double Seconds,
    int Coins,
    float MaxStretch,
    int PinsReleased,
    [property: JsonIgnore] bool OutOfTime = false)
{
    /// <summary>One line for a person: "LEVEL 3 (maze 3): won in 20.9 s, 5 coins, chain stretched to 1.54, 8 pins released".</summary>
    public string Describe() => string.Create(
        CultureInfo.InvariantCulture,
        $"LEVEL {Level} (maze {Config + 1}): {(OutOfTime ? "out of time" : Result.ToString().ToLowerInvariant())} in {Seconds:F1} s, {Coins} {(Coins == 1 ? "coin" : "coins")}, chain stretched to {MaxStretch:F2}, {PinsReleased} pins released");
}
