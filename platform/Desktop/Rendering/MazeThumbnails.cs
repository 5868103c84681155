using Raylib_cs;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// A small picture of each of the nine mazes, drawn from its grid in its own colours (walls, floor, traps, the
/// finish, the anchor and the coins), as the player sees the maze: row 0 at the top, column 0 on the left. Made
/// once, in code, when the level select first shows.
/// </summary>
internal sealed class MazeThumbnails : IDisposable
{
    private const int PixelsPerCell = 6;

    internal static readonly Color Finish = new(90, 230, 120, 255);
    internal static readonly Color Trap = new(230, 60, 60, 255);
    internal static readonly Color Hole = new(20, 20, 28, 255);
    internal static readonly Color Anchor = new(200, 200, 220, 255);
    internal static readonly Color Coin = new(255, 206, 64, 255);

    private readonly Texture2D[] _textures;

    public MazeThumbnails()
    {
        _textures = new Texture2D[GameLevels.LEVELS.Count];
        for (var i = 0; i < _textures.Length; i++)
        {
            var image = Draw(GameLevels.LEVELS[i]);
            _textures[i] = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(_textures[i], TextureFilter.Point);
            Raylib.UnloadImage(image);
        }
    }

    public Texture2D this[int maze] => _textures[maze];

    /// <summary>The picture's pixels for one maze: a cell a square, a coin a dot in its cell.</summary>
    public static Image Draw(MazeConfiguration level)
    {
        var rows = level.rows!;
        int columns = rows.Max(r => r.blockTypes.Count);
        var image = Raylib.GenImageColor(columns * PixelsPerCell, rows.Count * PixelsPerCell, new Color(0, 0, 0, 0));
        var wall = Brighter(level.blockColor, level.blockEmissionColor);
        var floor = Brighter(level.floorColor, level.floorEmissionColor);
        for (var r = 0; r < rows.Count; r++)
        {
            for (var c = 0; c < rows[r].blockTypes.Count; c++)
            {
                Color? color = rows[r].blockTypes[c] switch
                {
                    BlockType.WALL => wall,
                    BlockType.EMPTY => floor,
                    BlockType.ANCHOR => Anchor,
                    BlockType.FINISH => Finish,
                    BlockType.TRAP_PIKE => Trap,
                    BlockType.TRAP_HOLE => Hole,
                    _ => null,
                };
                if (color is { } fill)
                {
                    Raylib.ImageDrawRectangle(ref image, c * PixelsPerCell, r * PixelsPerCell, PixelsPerCell, PixelsPerCell, fill);
                }
            }
        }

        foreach (var (row, column) in level.moneys ?? [])
        {
            Raylib.ImageDrawRectangle(ref image, column * PixelsPerCell + 2, row * PixelsPerCell + 2, PixelsPerCell - 4, PixelsPerCell - 4, Coin);
        }

        return image;
    }

    public void Dispose()
    {
        foreach (var texture in _textures)
        {
            Raylib.UnloadTexture(texture);
        }
    }

    /// <summary>A block's colour with its glow added, as the lit maze shows it.</summary>
    internal static Color Brighter(Color32 main, Color32 emission) =>
        new((byte)Math.Min(255, main.R + emission.R), (byte)Math.Min(255, main.G + emission.G), (byte)Math.Min(255, main.B + emission.B), (byte)255);
}
