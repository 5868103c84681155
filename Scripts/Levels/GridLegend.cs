using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Scripts.Levels;

/// <summary>
/// One character a grid cell, as the built-in levels and level files write it: '#' wall, '.' open floor,
/// 'A' anchor, 'F' finish, 'P' spike trap, 'H' hole trap, '_' no cell at all.
/// </summary>
public static class GridLegend
{
    private static readonly (char Character, BlockType Kind)[] Cells =
    [
        ('#', BlockType.WALL), ('.', BlockType.EMPTY), ('A', BlockType.ANCHOR), ('F', BlockType.FINISH),
        ('P', BlockType.TRAP_PIKE), ('H', BlockType.TRAP_HOLE), ('_', BlockType.NONE),
    ];

    /// <summary>The kind a character stands for, or null for a character outside the legend.</summary>
    public static BlockType? KindOf(char character)
    {
        foreach (var (c, kind) in Cells)
        {
            if (c == character)
            {
                return kind;
            }
        }

        return null;
    }

    /// <summary>The character of a kind; a value outside the enumeration is built as open floor, so it is written as one.</summary>
    public static char CharacterOf(BlockType kind)
    {
        foreach (var (c, k) in Cells)
        {
            if (k == kind)
            {
                return c;
            }
        }

        return '.';
    }
}
