using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Scripts.Levels;

/// <summary>The four colours of a level: wall blocks and floor tiles, each a main colour and an emission.</summary>
public sealed record ColourSet(string Name, Color32 Block, Color32 BlockEmission, Color32 Floor, Color32 FloorEmission);

/// <summary>The named colour sets a level is painted in; a level file names one of them.</summary>
public static class ColourSets
{
    public static readonly ColourSet BLUE = new(
        "blue",
        new Color32(0, 151, 255, 255), new Color32(85, 109, 185, 255),
        new Color32(57, 154, 221, 255), new Color32(138, 154, 171, 255));

    public static readonly ColourSet RED = new(
        "red",
        new Color32(231, 44, 44, 255), new Color32(222, 79, 79, 255),
        new Color32(251, 119, 119, 255), new Color32(255, 100, 100, 255));

    public static readonly ColourSet GREEN = new(
        "green",
        new Color32(77, 224, 105, 255), new Color32(55, 147, 60, 255),
        new Color32(88, 214, 109, 255), new Color32(136, 231, 150, 255));

    public static readonly IReadOnlyList<ColourSet> ALL = [BLUE, RED, GREEN];

    public static ColourSet? Named(string name) => ALL.FirstOrDefault(set => set.Name == name);

    /// <summary>The set whose four colours are the level's, or null when the level has colours of its own.</summary>
    public static ColourSet? Of(Models.MazeConfiguration level) => ALL.FirstOrDefault(set =>
        set.Block == level.blockColor && set.BlockEmission == level.blockEmissionColor
        && set.Floor == level.floorColor && set.FloorEmission == level.floorEmissionColor);
}
