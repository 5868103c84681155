/*
 * Builds each maze into a real scene and compares the placed objects with the grid they came from.
 * It then clears the container as a level reset does, builds the same maze there again and expects
 * an identical result. Positions are compared through `Cell`, which rounds them, while the two
 * builds are compared through `Snapshot`, which writes the object tree as exact text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rendering;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Levels;
using TetherMaze.Scripts.Models.Enums;
using TetherMaze.Tests.Flow;
using TetherMaze.Tests.Maze;

namespace TetherMaze.Tests.Levels;

public sealed class LevelBuildTests
{
    /// <summary>
    /// The object name expected for each kind of cell that has a block. Kinds without an entry,
    /// such as `EMPTY` and `NONE`, are expected to have none.
    /// </summary>
    private static readonly Dictionary<BlockType, string> BlockNames = new()
    {
        [BlockType.WALL] = "Wall",
        [BlockType.ANCHOR] = "Anchor",
        [BlockType.FINISH] = "Finish",
        [BlockType.TRAP_PIKE] = "TrapPike",
        [BlockType.TRAP_HOLE] = "TrapHole",
    };

    [Theory]
    [MemberData(nameof(GameLevelsTests.AllLevels), MemberType = typeof(GameLevelsTests))]
    public void EveryLevelIsBuiltAsItsGridAndTheSameAgainAfterAReset(int index)
    {
        var level = GameLevels.LEVELS[index];
        using var scene = MazeTemplates.NewScene();
        var container = MazeTemplates.NewContainer(scene);
        var host = TaskHost.In(scene);

        new MazeBuilder(level).Build(container, host, () => { });
        var first = Snapshot(container);

        // The "Floor" group is itself a child of "Blocks", and `Skip(1)` relies on it being the
        // first one. Its tiles are listed separately below.
        var blocks = container.Find("Blocks")!.Children.Skip(1).ToList();
        var floors = container.FindPath("Blocks/Floor")!.Children;
        var coins = container.Find("MoneyContainer")!.Children;
        for (var r = 0; r < 20; r++)
        {
            for (var c = 0; c < 10; c++)
            {
                var cell = level.rows![r].blockTypes[c];
                // The centre of the cell as x and z, with the grid centred on the origin: row 0,
                // column 0 lies at (-4.5, 9.5) and row 19, column 9 at (4.5, -9.5).
                var centre = (c - 4.5f, 9.5f - r);
                var here = blocks.Where(b => Cell(b) == centre).Select(b => b.SceneObject.Name);
                Assert.Equal(BlockNames.TryGetValue(cell, out var name) ? [name] : [], here);
                // Walls, anchors, finishes and spikes must have a floor tile beneath them as well;
                // only gaps and holes have none.
                Assert.Equal(cell is not (BlockType.NONE or BlockType.TRAP_HOLE) ? 1 : 0, floors.Count(f => Cell(f) == centre));
            }
        }

        // Compares in sequence, so the coins must also be placed in the order of the level's list.
        Assert.Equal(level.moneys!.Select(m => (m.Column - 4.5f, 9.5f - m.Row)), coins.Select(Cell));
        Assert.All(coins, coin => Assert.Equal(0.5f, coin.Position.Y));

        // The level reset: everything but the coin container goes, and the container is emptied.
        foreach (var child in container.Children)
        {
            if (child.SceneObject.Name == "MoneyContainer")
            {
                foreach (var coin in child.Children)
                {
                    scene.Destroy(coin.SceneObject);
                }
            }
            else
            {
                scene.Destroy(child.SceneObject);
            }
        }

        // A frame is run before the children are counted, so the check holds whether `Destroy`
        // acts at once or at the end of a frame.
        scene.RunFrame(1f / 60f);
        Assert.Equal(["MoneyContainer"], container.Children.Select(c => c.SceneObject.Name));

        new MazeBuilder(level).Build(container, host, () => { });
        // Anything left over from the first build, doubled or placed in another order would change
        // the text.
        Assert.Equal(first, Snapshot(container));
    }

    /// <summary>
    /// Rounding to four decimals removes small floating-point differences, so that positions can be
    /// compared with `==`. The height is left out.
    /// </summary>
    private static (float, float) Cell(Transform placed) => (MathF.Round(placed.Position.X, 4), MathF.Round(placed.Position.Z, 4));

    /// <summary>
    /// Goes through the tree depth first with one line for each object, so the order of children is
    /// part of the comparison.
    /// </summary>
    internal static string Snapshot(Transform container)
    {
        var text = new StringBuilder();
        Write(container, "", text);
        return text.ToString();
    }

    private static void Write(Transform node, string path, StringBuilder text)
    {
        // `path` is the method's own copy, so extending it here does not affect the siblings still
        // to be written.
        path = $"{path}/{node.SceneObject.Name}";
        text.Append(CultureInfo.InvariantCulture, $"{path} {Exact(node.LocalPosition)} {Exact(node.LocalScale)}");
        if (node.SceneObject.GetComponent<MeshRenderer>() is { } renderer)
        {
            text.Append(CultureInfo.InvariantCulture, $" {renderer.Enabled} {renderer.Material.Color} {renderer.Material.EmissionColor}");
        }

        text.AppendLine();
        foreach (var child in node.Children)
        {
            Write(child, path, text);
        }
    }

    /// <summary>
    /// "R" writes enough digits to read back the same float, so even the smallest difference
    /// between two builds shows. The invariant culture keeps the text independent of the machine's
    /// settings.
    /// </summary>
    private static string Exact(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})");
}
