/*
 * Turns a fixed text grid into scene objects: Build walks the grid cell by cell, has Place
 * instantiate and fit a template for each character that stands for a block, and lays a floor tile
 * beneath. Coins follow in a second pass from their own list of cells. Both passes share one
 * mapping, column - 4.5 for x and 9.5 - row for z, so a change to the grid's size or origin must
 * be made in both.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Scene;

namespace TetherMaze.Desktop;

/// <summary>
/// TEMPORARY stand-in for the maze builder, to be deleted when it is merged (see <see cref="LevelShowcase"/>).
/// Lays out one fixed grid with the templates, placing them the way the builder does (fit the root renderer
/// to the cell, replace the vertical scale, lift by half the height plus the offset), whatever level is asked.
/// </summary>
internal static class TemporaryMazeLayout
{
    /// <summary>
    /// One character is one cell of one unit; '.' is bare floor, and the switch in Build gives the
    /// other meanings. The 4.5 and 9.5 used there centre exactly 10 columns and 20 rows on the
    /// origin.
    /// </summary>
    private static readonly string[] Rows =
    [
        "#######FF#",
        "#P...#...#",
        "###.##.###",
        "#P#.##...#",
        "#.#....#.#",
        "#.##.#.#.#",
        "#....#.###",
        "##H#.#...#",
        "##.#.###P#",
        "#..#...#P#",
        "#.###.##.#",
        "#...#....#",
        "###P#.##H#",
        "#...#.#..#",
        "#.#...#.##",
        "#.###.#.##",
        "#.##.....#",
        "#.#..###P#",
        "#.....##P#",
        "###A######",
    ];

    /// <summary>
    /// Zero-based indices into Rows. Nothing checks them against the grid, so after editing Rows
    /// make sure each still names an open '.' cell.
    /// </summary>
    private static readonly (int Row, int Column)[] Coins =
        [(3, 6), (8, 4), (14, 4), (7, 7), (10, 5), (11, 5), (15, 7), (2, 6), (15, 1), (16, 1)];

    private static readonly ColorF WallColor = new Color32(0, 151, 255, 255).ToColorF();
    private static readonly ColorF WallEmission = new Color32(85, 109, 185, 255).ToColorF();
    private static readonly ColorF FloorColor = new Color32(57, 154, 221, 255).ToColorF();
    private static readonly ColorF FloorEmission = new Color32(138, 154, 171, 255).ToColorF();

    /// <summary>
    /// The container must already belong to a scene. Nothing built earlier is cleared, so a second
    /// call adds a second maze.
    /// </summary>
    public static void Build(SceneObject container, int levelNumber)
    {
        _ = levelNumber;
        var scene = container.Scene!;
        var blocks = scene.CreateObject("Blocks");
        blocks.Transform.SetParent(container.Transform);
        var floors = scene.CreateObject("Floor");
        floors.Transform.SetParent(blocks.Transform);

        for (var r = 0; r < Rows.Length; r++)
        {
            // Row 0 lands at z 9.5 and row 19 at -9.5, so the text's top line has the greatest z.
            float z = 9.5f - r;
            for (var c = 0; c < Rows[r].Length; c++)
            {
                float x = c - 4.5f;
                var cell = Rows[r][c];
                if (cell == '_')
                {
                    continue;
                }

                // Open floor yields null; the null-forgiving uses below hold because '#' and 'P'
                // always get a block.
                var block = cell switch
                {
                    '#' => Place(scene, blocks, TemplateKeys.Wall, "Wall", 0.75f, 0f, x, z),
                    'A' => Place(scene, blocks, TemplateKeys.Anchor, "Anchor", 1f, 0f, x, z),
                    'F' => Place(scene, blocks, TemplateKeys.Finish, "Finish", 1f, 0.01f, x, z),
                    'P' => Place(scene, blocks, TemplateKeys.TrapPike, "TrapPike", 0.01f, 0f, x, z),
                    'H' => Place(scene, blocks, TemplateKeys.TrapHole, "TrapHole", 1f, -1f, x, z),
                    _ => null,
                };

                if (cell == '#')
                {
                    block!.GetComponent<MeshRenderer>()!.Material.Color = WallColor;
                    block.GetComponent<MeshRenderer>()!.Material.EmissionColor = WallEmission;
                }

                if (cell == 'P')
                {
                    // Only the renderer is switched off; the trap object itself stays in the
                    // scene.
                    block!.GetComponent<MeshRenderer>()!.Enabled = false;
                }

                // A hole gets no tile, which would otherwise cover it.
                if (cell != 'H')
                {
                    var floor = scene.Instantiate(scene.Templates.Load(TemplateKeys.Floor));
                    floor.Name = "Floor";
                    floor.Transform.SetParent(floors.Transform);
                    floor.Transform.LocalScale = Vector3.One;
                    var renderer = floor.GetComponent<MeshRenderer>()!;
                    // Lowered by half its height, putting the top face at y 0 for a mesh centred
                    // on its pivot.
                    floor.Transform.LocalPosition = new Vector3(x, -renderer.Bounds.Extents.Y, z);
                    renderer.Material.Color = FloorColor;
                    renderer.Material.EmissionColor = FloorEmission;
                }
            }
        }

        // Without a money container, coins hang directly under the container.
        var money = container.Transform.Find(MainSceneFactory.MoneyContainerName)?.SceneObject ?? container;
        foreach (var (row, column) in Coins)
        {
            var coin = scene.Instantiate(scene.Templates.Load(TemplateKeys.Money));
            coin.Name = "Money";
            coin.Transform.SetParent(money.Transform);
            coin.Transform.Position = new Vector3(column - 4.5f, 0.5f, 9.5f - row);
        }
    }

    private static SceneObject Place(Engine.Core.Scene scene, SceneObject blocks, string key, string name, float verticalScale, float offset, float x, float z)
    {
        var block = scene.Instantiate(scene.Templates.Load(key));
        block.Name = name;
        block.Transform.SetParent(blocks.Transform);
        var renderer = block.GetComponent<MeshRenderer>()!;
        var size = renderer.Bounds.Size;
        var scale = block.Transform.LocalScale;
        // Dividing by the current scale gives the unscaled width: size 3 at scale 1.5 is 2, so 0.5
        // makes it one unit wide. A flat axis keeps 1, avoiding division by zero.
        float sx = size.X > 0f ? 1f / (size.X / scale.X) : 1f;
        float sz = size.Z > 0f ? 1f / (size.Z / scale.Z) : 1f;
        block.Transform.LocalScale = new Vector3(sx, verticalScale, sz);
        // Must follow the scaling, since the half height is read from the rescaled bounds.
        block.Transform.LocalPosition = new Vector3(x, offset + renderer.Bounds.Extents.Y, z);
        return block;
    }
}
