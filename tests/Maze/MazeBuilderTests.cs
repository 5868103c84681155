using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;
using TetherMaze.Tests.Flow;

namespace TetherMaze.Tests.Maze;

public sealed class MazeBuilderTests : IDisposable
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so templates registered or
    /// objects built by one case never reach another. Dispose then ends that case's scene.
    /// </summary>
    private readonly Scene _scene = MazeTemplates.NewScene();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Width and height are passed apart from the rows, so a grid may hold fewer cells than its
    /// stated size. Positions are derived from the stated size: with width 10, column 0 is at x =
    /// -4.5 even if the row has a single cell.
    /// </summary>
    private static MazeConfiguration Config(float width, float height, float blockSize, params BlockType[][] rows) => new()
    {
        width = width,
        height = height,
        blockSize = blockSize,
        rows = rows.Select(cells =>
        {
            var row = new MazeRow();
            row.blockTypes.AddRange(cells);
            return row;
        }).ToList(),
    };

    /// <summary>
    /// Returns the built blocks in creation order, without the tile holder. "Floor" must be the
    /// first child of "Blocks", and the assertion guards that: if the order changed, Skip(1) would
    /// silently drop a real block.
    /// </summary>
    private static IReadOnlyList<Transform> BlocksOf(Transform container)
    {
        var blocks = container.Find("Blocks")!;
        Assert.Equal("Floor", blocks.GetChild(0).SceneObject.Name);
        return blocks.Children.Skip(1).ToList();
    }

    /// <summary>
    /// The tiles hang one level deeper than the blocks, under "Blocks/Floor", so the two lists can
    /// be counted separately.
    /// </summary>
    private static IReadOnlyList<Transform> FloorsOf(Transform container) => container.FindPath("Blocks/Floor")!.Children;

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    // Block templates are 2 high at vertical scale 3 (see MazeTemplates): the height shows whether the vertical
    // scale replaced the template's, and the offset where the block stands.
    [Theory]
    [InlineData(0, null, 0f, 0f, false)]
    [InlineData(1, null, 0f, 0f, true)]
    [InlineData(2, "Wall", 0.75f, 0f, true)]
    [InlineData(3, "Anchor", 1f, 0f, true)]
    [InlineData(4, "Finish", 1f, 0.01f, true)]
    [InlineData(5, "TrapPike", 0.01f, 0f, true)]
    [InlineData(6, "TrapHole", 1f, -1f, false)]
    [InlineData(7, null, 0f, 0f, true)]
    [InlineData(-1, null, 0f, 0f, true)]
    public void EachCellValueGetsItsBlockAndFloor(int value, string? name, float verticalScale, float offset, bool floor)
    {
        var container = MazeTemplates.NewContainer(_scene);
        // A grid of one cell with size 1 puts that cell at x = 0 and z = 0, which leaves only the
        // height to vary between cases. Values 7 and -1 must give the same outcome as 1: a floor
        // tile and no block.
        new MazeBuilder(Config(1f, 1f, 1f, [(BlockType)value])).BuildBlock(container);

        var blocks = BlocksOf(container);
        if (name is null)
        {
            Assert.Empty(blocks);
        }
        else
        {
            var block = Assert.Single(blocks);
            Assert.Equal(name, block.SceneObject.Name);
            Assert.Equal(new Vector3(1f, verticalScale, 1f), block.LocalScale);
            // The template mesh is 2 high, so its half height equals the vertical scale. A wall at
            // 0.75 has its centre at y = 0.75 and its foot at 0; the hole, at scale 1 with offset
            // -1, has its centre at y = 0.
            float halfHeight = 2f * verticalScale / 2f;
            AssertClose(new Vector3(0f, offset + halfHeight, 0f), block.LocalPosition);
            var renderer = block.SceneObject.GetComponent<MeshRenderer>()!;
            // The pike trap alone has its root renderer switched off; the other blocks keep theirs
            // on.
            Assert.Equal((BlockType)value != BlockType.TRAP_PIKE, renderer.Enabled);
        }

        if (floor)
        {
            var tile = Assert.Single(FloorsOf(container));
            Assert.Equal("Floor", tile.SceneObject.Name);
            Assert.Equal(Vector3.One, tile.LocalScale);
            // The tile is 0.2 thick, so a centre at -0.1 puts its top face exactly at y = 0, where
            // blocks with offset 0 stand.
            AssertClose(new Vector3(0f, -0.1f, 0f), tile.LocalPosition);
        }
        else
        {
            Assert.Empty(FloorsOf(container));
        }
    }

    /// <summary>
    /// The expected scale is blockSize / (world size / template scale). In the first case the mesh
    /// is 4 wide at scale 0.5, so 2 in the world, and 1 / (2 / 0.5) = 0.25. In the last, a mesh 0.5
    /// wide must fill a cell of 2, which gives 4.
    /// </summary>
    [Theory]
    [InlineData(4f, 4f, 0.5f, 0.5f, 1f, 0.25f, 0.25f)] // 2 wide in the world at scale 0.5
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, 1f, 1f, 1f, 1f, 1f)] // no width: scale 1, not a division by zero
    [InlineData(1f, 0f, 1f, 1f, 1f, 1f, 1f)] // no depth
    [InlineData(0.5f, 2f, 1f, 1f, 2f, 4f, 1f)]
    public void BlocksAreScaledToOneCellFromTheirWorldBounds(
        float meshX, float meshZ, float scaleX, float scaleZ, float blockSize, float expectedX, float expectedZ)
    {
        // Registered over the wall that NewScene already put under this key, and before the build,
        // because the builder loads templates while it runs. The vertical scale of 5 must not
        // survive: the wall's own 0.75 replaces it.
        _scene.Templates.Register(TemplateKeys.Wall,
            MazeTemplates.Box("wall", new Vector3(meshX, 1f, meshZ), new Vector3(scaleX, 5f, scaleZ)));
        var container = MazeTemplates.NewContainer(_scene);
        new MazeBuilder(Config(blockSize, blockSize, blockSize, [BlockType.WALL])).BuildBlock(container);

        var wall = Assert.Single(BlocksOf(container));
        Assert.Equal(new Vector3(expectedX, 0.75f, expectedZ), wall.LocalScale);
        var size = wall.SceneObject.GetComponent<MeshRenderer>()!.Bounds.Size;
        // A mesh with no width keeps zero bounds at whatever scale, so the fitted size can be
        // checked only for the axes that have an extent.
        if (meshX > 0f)
        {
            Assert.Equal(blockSize, size.X, Tolerance);
        }

        if (meshZ > 0f)
        {
            Assert.Equal(blockSize, size.Z, Tolerance);
        }
    }

    [Fact]
    public void WallsAndFloorTilesTakeTheLevelColoursAndOtherBlocksKeepTheirOwn()
    {
        // The channels are chosen to be told apart after conversion: 51, 102 and 153 out of 255
        // become 0.2, 0.4 and 0.6. The emission alphas 128 and 40 show that alpha is carried over
        // too, not forced to 1.
        var config = Config(2f, 1f, 1f, [BlockType.WALL, BlockType.ANCHOR]);
        config.blockColor = new Color32(51, 102, 153, 255);
        config.blockEmissionColor = new Color32(255, 0, 0, 128);
        config.floorColor = new Color32(0, 255, 0, 255);
        config.floorEmissionColor = new Color32(10, 20, 30, 40);
        var container = MazeTemplates.NewContainer(_scene);
        new MazeBuilder(config).BuildBlock(container);

        // Blocks come in cell order, so index 0 is the wall and index 1 the anchor.
        var blocks = BlocksOf(container);
        var wall = blocks[0].SceneObject.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(new ColorF(51 / 255f, 102 / 255f, 153 / 255f, 1f), wall.Color);
        Assert.Equal(new ColorF(1f, 0f, 0f, 128 / 255f), wall.GetColor("_EmissionColor"));

        var anchor = blocks[1].SceneObject.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(MazeTemplates.TemplateColor, anchor.Color);
        Assert.Equal(MazeTemplates.TemplateEmission, anchor.GetColor("_EmissionColor"));

        Assert.Equal(2, FloorsOf(container).Count);
        foreach (var tile in FloorsOf(container))
        {
            var material = tile.SceneObject.GetComponent<MeshRenderer>()!.Material;
            Assert.Equal(new ColorF(0f, 1f, 0f, 1f), material.Color);
            Assert.Equal(new ColorF(10 / 255f, 20 / 255f, 30 / 255f, 40 / 255f), material.GetColor("_EmissionColor"));
        }

        // Copies are coloured, never the templates they came from.
        var template = _scene.Templates.Load(TemplateKeys.Wall).GetComponent<MeshRenderer>()!.Material;
        // Had the builder coloured a material shared with the template, this would show the
        // level's colour, and later walls in the scene would inherit it.
        Assert.Equal(MazeTemplates.TemplateColor, template.Color);
    }

    [Fact]
    public void CellsArePlacedByTheirOwnIndicesInTheWorldFrameOfTheBuild()
    {
        // Ragged rows with a gap, a hole and an empty row, under a container that is moved and turned: the
        // containers stay on the world frame, so every cell lands on its grid position in the world.
        var config = Config(10f, 20f, 1f,
            [BlockType.WALL, BlockType.NONE, BlockType.EMPTY],
            [BlockType.TRAP_HOLE],
            [],
            [BlockType.NONE, BlockType.NONE, BlockType.NONE, BlockType.FINISH]);
        var container = MazeTemplates.NewContainer(_scene);
        container.Position = new Vector3(3f, 1f, -2f);
        container.Rotation = Rotation.FromEuler(0f, 30f, 10f);
        new MazeBuilder(config).BuildBlock(container);

        var blocksContainer = container.Find("Blocks")!;
        AssertClose(Vector3.Zero, blocksContainer.Position);
        // The dot product of two unit quaternions nears 1 as their rotations agree, so this asks
        // for a world rotation close to identity although the parent is turned.
        Assert.True(Quaternion.Dot(Quaternion.Identity, blocksContainer.Rotation) > 1f - Tolerance);

        var blocks = BlocksOf(container);
        Assert.Equal(["Wall", "TrapHole", "Finish"], blocks.Select(b => b.SceneObject.Name));
        Assert.Equal([(-4.5f, 9.5f), (-4.5f, 8.5f), (-1.5f, 6.5f)], blocks.Select(b => Round(b.Position)));
        Assert.Equal([(-4.5f, 9.5f), (-2.5f, 9.5f), (-1.5f, 6.5f)], FloorsOf(container).Select(f => Round(f.Position)));
    }

    [Fact]
    public void AnEmptyGridMakesOnlyTheTwoContainers()
    {
        var container = MazeTemplates.NewContainer(_scene);
        new MazeBuilder(Config(10f, 20f, 1f)).BuildBlock(container);

        var blocks = container.Find("Blocks")!;
        // "Blocks" is appended after the coin container that was there before, and "Floor" is made
        // even when no tile will go into it.
        Assert.Equal(["MoneyContainer", "Blocks"], container.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("Floor", Assert.Single(blocks.Children).SceneObject.Name);
        Assert.Equal(0, blocks.GetChild(0).ChildCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CoinsGoByWorldPositionIntoTheCoinContainerOrTheLevelContainer(bool withMoneyContainer)
    {
        var config = Config(10f, 20f, 1f, [BlockType.WALL]);
        // Placed whatever the cell holds, and twice when a cell is listed twice.
        config.moneys = [(0, 0), (18, 3), (18, 3)];
        var container = MazeTemplates.NewContainer(_scene, withMoneyContainer);
        container.Position = new Vector3(0f, 2f, 0f);
        if (container.Find("MoneyContainer") is { } moneyContainer)
        {
            // Both parents are moved off the origin, so a coin placed by local position would end
            // up at the wrong spot; the expected y of 0.5 is a world height.
            moneyContainer.LocalPosition = new Vector3(1f, 3f, 1f);
        }

        new MazeBuilder(config).BuildMoney(container);

        var holder = withMoneyContainer ? container.Find("MoneyContainer")! : container;
        // Filtering by name matters when the level container itself is the holder, since it could
        // have children other than coins.
        var coins = holder.Children.Where(c => c.SceneObject.Name == "Money").ToList();
        Assert.Equal(3, coins.Count);
        AssertClose(new Vector3(-4.5f, 0.5f, 9.5f), coins[0].Position);
        AssertClose(new Vector3(-1.5f, 0.5f, -8.5f), coins[1].Position);
        AssertClose(new Vector3(-1.5f, 0.5f, -8.5f), coins[2].Position);
        if (withMoneyContainer)
        {
            // BuildMoney on its own makes no "Blocks" and puts no coin beside the coin container.
            Assert.Equal(["MoneyContainer"], container.Children.Select(c => c.SceneObject.Name));
        }
    }

    [Fact]
    public void AbsentCoinsLoadNothingWhileAnEmptyListStillLoadsTheTemplate()
    {
        // A scene of its own with no coin template, so that an attempt to load the template shows
        // up as a KeyNotFoundException.
        using var scene = MazeTemplates.NewScene(withMoney: false);
        var container = MazeTemplates.NewContainer(scene);
        var config = Config(10f, 20f, 1f, [BlockType.EMPTY]);

        new MazeBuilder(config).BuildMoney(container);
        Assert.Equal(0, container.Find("MoneyContainer")!.ChildCount);

        // An unset list returns before the template is loaded, but an empty one loads it first and
        // then loops over nothing. A level with an empty list therefore still needs the coin
        // template registered.
        config.moneys = [];
        Assert.Throws<KeyNotFoundException>(() => new MazeBuilder(config).BuildMoney(container));

        scene.Templates.Register(TemplateKeys.Money, MazeTemplates.Box("money", Vector3.One));
        new MazeBuilder(config).BuildMoney(container);
        Assert.Equal(["MoneyContainer"], container.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(0, container.Find("MoneyContainer")!.ChildCount);
    }

    [Fact]
    public void ALevelWithoutAnAnchorFailsAfterItsBlocksAndBeforeItsCoins()
    {
        var config = Config(2f, 1f, 1f, [BlockType.WALL, BlockType.EMPTY]);
        config.moneys = [(0, 1)];
        var container = MazeTemplates.NewContainer(_scene);
        var host = TaskHost.In(_scene);

        // The exception leaves Build itself, in the same call, so no frame has to run before it
        // can be caught.
        var failure = Assert.Throws<InvalidOperationException>(() => new MazeBuilder(config).Build(container, host, () => { }));

        Assert.Equal("No anchor found in the current level", failure.Message);
        // What was built before the failure stays in the container: one wall and two tiles. A
        // caller that catches the exception has to clear them.
        Assert.Single(BlocksOf(container));
        Assert.Equal(2, FloorsOf(container).Count);
        Assert.Equal(0, container.Find("MoneyContainer")!.ChildCount);
        // No chain work was queued, so nothing will run later against the half-built level.
        Assert.Equal(0, _scene.Tasks.PendingCount);
    }

    [Fact]
    public void ALevelWithAnAnchorGetsBlocksThenCoins()
    {
        var config = Config(2f, 1f, 1f, [BlockType.ANCHOR, BlockType.EMPTY]);
        config.moneys = [(0, 1)];
        var container = MazeTemplates.NewContainer(_scene);

        // No frame is run afterwards: blocks and coins must be there as soon as Build returns,
        // whatever it leaves to the task host.
        new MazeBuilder(config).Build(container, TaskHost.In(_scene), () => { });

        Assert.Equal("Anchor", Assert.Single(BlocksOf(container)).SceneObject.Name);
        Assert.Equal(1, container.Find("MoneyContainer")!.ChildCount);
    }

    /// <summary>
    /// Lowest means the smallest row index. With anchors at (7, 0), (3, 8) and (3, 5), row 3 beats
    /// row 7 despite the latter's smaller column, and within row 3 column 5 comes before 8. The
    /// first grid has its anchor in the last row, so the search must reach the end.
    /// </summary>
    [Fact]
    public void TheAnchorIsTheFirstOfTheLowestRowHoldingOne()
    {
        var rows = Grid();
        rows[19][3] = BlockType.ANCHOR;
        Assert.Equal((19, 3), new MazeBuilder(Config(10f, 20f, 1f, rows)).FindAnchorCell());

        rows = Grid();
        rows[7][0] = BlockType.ANCHOR;
        rows[3][8] = BlockType.ANCHOR;
        rows[3][5] = BlockType.ANCHOR;
        Assert.Equal((3, 5), new MazeBuilder(Config(10f, 20f, 1f, rows)).FindAnchorCell());

        static BlockType[][] Grid() =>
            Enumerable.Range(0, 20).Select(_ => Enumerable.Repeat(BlockType.EMPTY, 10).ToArray()).ToArray();
    }

    /// <summary>
    /// Positions under a turned container pick up small float errors; rounding to four decimals
    /// lets the tuples be compared exactly and in order.
    /// </summary>
    private static (float X, float Z) Round(Vector3 position) =>
        (MathF.Round(position.X, 4), MathF.Round(position.Z, 4));
}
