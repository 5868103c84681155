using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Scripts.Levels.Editing;

/// <summary>What a stroke of the editor paints: one of the grid's kinds, or the start or a coin, both on open floor.</summary>
public enum Brush
{
    Wall,
    Floor,
    Anchor,
    Finish,
    SpikeTrap,
    HoleTrap,
    NoCell,
    Start,
    Coin,
}

public static class Brushes
{
    public static readonly IReadOnlyList<Brush> ALL = Enum.GetValues<Brush>();

    /// <summary>The grid kind a brush lays down; the start and a coin lie on open floor.</summary>
    public static BlockType KindOf(Brush brush) => brush switch
    {
        Brush.Wall => BlockType.WALL,
        Brush.Anchor => BlockType.ANCHOR,
        Brush.Finish => BlockType.FINISH,
        Brush.SpikeTrap => BlockType.TRAP_PIKE,
        Brush.HoleTrap => BlockType.TRAP_HOLE,
        Brush.NoCell => BlockType.NONE,
        _ => BlockType.EMPTY,
    };

    public static string NameOf(Brush brush) => brush switch
    {
        Brush.Wall => "wall",
        Brush.Floor => "floor",
        Brush.Anchor => "anchor",
        Brush.Finish => "finish",
        Brush.SpikeTrap => "spike trap",
        Brush.HoleTrap => "hole trap",
        Brush.NoCell => "no cell",
        Brush.Start => "start",
        _ => "coin",
    };
}
