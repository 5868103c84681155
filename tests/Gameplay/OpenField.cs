using System.Numerics;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.Gameplay;

/// <summary>
/// A long open field, walled in, for the chain to be stretched as far as full tilt takes it: 10 x 40 cells, the
/// anchor in the middle of the last row, the start cell just above it, a chain of 10, LEVEL1's colours. It is
/// played in the real game: a level is started, the game's own level reset tears it down, the real builder and
/// templates build the field in its place, and the character is put on the start cell as a level start does.
/// </summary>
internal static class OpenField
{
    public const int Rows = 40;
    public const int Columns = 10;
    public const float RopeLength = 10f;
    public static readonly (int Row, int Column) Start = (Rows - 2, 5);

    public static MazeConfiguration Configuration()
    {
        var rows = new List<MazeRow>();
        for (var r = 0; r < Rows; r++)
        {
            var row = new MazeRow();
            for (var c = 0; c < Columns; c++)
            {
                bool edge = r == 0 || r == Rows - 1 || c == 0 || c == Columns - 1;
                row.blockTypes.Add(r == Rows - 1 && c == Start.Column ? BlockType.ANCHOR : edge ? BlockType.WALL : BlockType.EMPTY);
            }

            rows.Add(row);
        }

        var colours = GameLevels.LEVEL1;
        return new MazeConfiguration
        {
            width = Columns,
            height = Rows,
            blockColor = colours.blockColor,
            blockEmissionColor = colours.blockEmissionColor,
            floorColor = colours.floorColor,
            floorEmissionColor = colours.floorEmissionColor,
            blockSize = 1f,
            ropeLength = RopeLength,
            startPosition = Start,
            moneys = [],
            rows = rows,
        };
    }

    /// <summary>Starts the game's first level and swaps it for the field; returns once the field's chain is ready.</summary>
    public static void Enter(GameFixture game)
    {
        InPlay.StartLevel(game);
        var field = Configuration();
        game.Main.LevelManager.RetryLevel();
        bool ready = false;
        new MazeBuilder(field).Build(game.Main.MazeContainer.Transform, game.Main.LevelManager, () =>
        {
            ready = true;
            game.Tilt.OnReady();
        });

        var start = MazeHelper.GetPosition(field, Start.Row, Start.Column, 0f);
        game.Main.Player.Transform.Position = game.Main.Environment.Transform.TransformPoint(start);
        InPlay.Body(game).Velocity = Vector3.Zero;
        game.RunUntil(() => ready, 2, "the field's chain becoming ready");
        Assert.Equal(RopeLength, InPlay.Chain(game)!.RestLength, 0.001f);
    }
}
