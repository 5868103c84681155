using System.Numerics;
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Effects;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Engine.Templates;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Controllers;

namespace TetherMaze.SceneData;

/// <summary>
/// The maze's templates, authored in code. Each block and the floor carry their renderer on the root object,
/// sized one cell wide and deep, because the builder measures that renderer to fit the block to the cell and
/// replaces the root's vertical scale. Meshes are shared so that the renderer can draw each kind in one batch.
/// </summary>
public static class TemplateCatalog
{
    private static readonly Mesh UnitBox = Mesh.Box("Box", Vector3.One);
    private static readonly Mesh FloorTile = Mesh.Box("FloorTile", new Vector3(1f, 0.2f, 1f));
    private static readonly Mesh FinishTile = Mesh.Box("FinishTile", new Vector3(1f, 0.06f, 1f));
    private static readonly Mesh FinishSquare = Mesh.Box("FinishSquare", new Vector3(0.25f, 0.02f, 0.25f));
    private static readonly Mesh SpikePlate = Mesh.Box("SpikePlate", new Vector3(0.9f, 0.04f, 0.9f));
    // Spikes and coins are small on screen and there are dozens of them: the fewest segments that still read as
    // round in the close view, since each triangle costs a software renderer more than its few pixels do.
    private static readonly Mesh Spike = Mesh.Cone("Spike", 0.1f, 0.42f, 8);
    private static readonly Mesh PitBottom = Mesh.Box("PitBottom", new Vector3(1f, 0.1f, 1f));
    private static readonly PitBand[] PitBands =
    [
        new(0.85f, 0.2f, new Color32(74, 80, 104, 255), new Color32(10, 10, 18, 255)),
        new(0.6f, 0.3f, new Color32(38, 42, 58, 255), new Color32(6, 5, 12, 255)),
        new(0.25f, 0.4f, new Color32(16, 17, 25, 255), new Color32(4, 3, 8, 255)),
    ];
    private static readonly Mesh AnchorPlinth = Mesh.Cylinder("AnchorPlinth", 0.5f, 0.12f, 32);
    private static readonly Mesh AnchorPost = Mesh.Cylinder("AnchorPost", 0.16f, 0.9f, 20);
    private static readonly Mesh AnchorCap = Mesh.Sphere("AnchorCap", 0.21f, 20);
    private static readonly Mesh Coin = Mesh.Coin("Coin", 0.3f, 0.06f, 0.22f, 0.12f, 20);
    private static readonly Mesh ChainRing = Mesh.Torus("ChainRing", 0.0024f, 0.0013f, 6);

    /// <summary>
    /// How far the coin is tipped up from lying flat, in degrees (90 would stand it on its edge). Low enough that
    /// the face's tilt and the camera's pitch add to well over 90, even with the maze tipped 25 degrees toward the
    /// camera, so that no turn of the spin shows its edge.
    /// </summary>
    public const float CoinLean = 15f;

    /// <summary>The spike trap's root is flat (the builder sets its vertical scale to this); its spikes undo it.</summary>
    public const float SpikeRootScale = 0.01f;

    public static void RegisterAll(TemplateStore store)
    {
        store.Register(TemplateKeys.Wall, Wall());
        store.Register(TemplateKeys.TrapPike, TrapPike());
        store.Register(TemplateKeys.TrapHole, TrapHole());
        store.Register(TemplateKeys.Finish, Finish());
        store.Register(TemplateKeys.Anchor, Anchor());
        store.Register(TemplateKeys.Floor, Floor());
        store.Register(TemplateKeys.Money, Money());
        store.Register(TemplateKeys.ChainLink, ChainLink());
    }

    /// <summary>How many wall heights the wall stands for the chain: well above the top of the coil round the post.</summary>
    public const float RopeFenceHeight = 4f;

    /// <summary>
    /// A unit cube; the builder squashes it to wall height and paints it in the level's colours. For the chain the
    /// wall goes on up, as a fence only ropes meet: a chain pulled taut from the top of its coil or over a corner
    /// then bends round the wall's edge in the corridor instead of lying across the wall's top.
    /// </summary>
    public static SceneObject Wall()
    {
        var wall = WithRenderer(new SceneObject("Wall"), UnitBox, "Wall", Rgb(0, 151, 255), Rgb(85, 109, 185));
        wall.AddComponent(new BoxCollider { Size = UnitBox.Size, Friction = Surfaces.Friction, BlocksRope = false });
        float fence = RopeFenceHeight * UnitBox.Size.Y;
        Child(wall, "RopeFence", new Vector3(0f, (fence - UnitBox.Size.Y) * 0.5f, 0f))
            .AddComponent(new BoxCollider { Size = new Vector3(UnitBox.Size.X, fence, UnitBox.Size.Z), BlocksBodies = false });
        return wall;
    }

    /// <summary>A tile 0.2 thick; the builder lowers it by half its height so that its top is the floor plane y = 0.</summary>
    public static SceneObject Floor()
    {
        var floor = WithRenderer(new SceneObject("Floor"), FloorTile, "Floor", Rgb(57, 154, 221), Rgb(138, 154, 171));
        floor.AddComponent(new BoxCollider { Size = FloorTile.Size, Friction = Surfaces.Friction });
        return floor;
    }

    /// <summary>
    /// A flat root (switched off once placed) that only gives the builder a cell to measure, and a "Spikes" child
    /// whose scale cancels the root's flattening so the plate and the cones keep their true height.
    /// </summary>
    public static SceneObject TrapPike()
    {
        var root = WithRenderer(new SceneObject("TrapPike"), UnitBox, "TrapPikeBase", Rgb(40, 40, 48), Rgb(0, 0, 0));
        root.Transform.LocalScale = new Vector3(1f, SpikeRootScale, 1f);

        var spikes = Child(root, "Spikes", Vector3.Zero);
        spikes.Transform.LocalScale = new Vector3(1f, 1f / SpikeRootScale, 1f);

        WithRenderer(Child(spikes, "Plate", new Vector3(0f, 0.02f, 0f)), SpikePlate, "SpikePlate", Rgb(120, 24, 32), Rgb(60, 8, 10));
        const float spacing = 0.28f;
        for (var i = -1; i <= 1; i++)
        {
            for (var j = -1; j <= 1; j++)
            {
                var spike = Child(spikes, "Spike", new Vector3(i * spacing, 0.04f + Spike.Size.Y * 0.5f, j * spacing));
                WithRenderer(spike, Spike, "Spike", Rgb(205, 210, 222), Rgb(30, 30, 36));
            }
        }

        // The spikes are not solid: running onto them is what fails the level.
        var trigger = Child(spikes, "Trigger", new Vector3(0f, 0.2f, 0f));
        trigger.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.4f, 0.6f), IsTrigger = true });
        trigger.AddComponent(new TrapPikeController());
        return root;
    }

    /// <summary>
    /// The pit's dark bottom is the root; the builder sinks it one unit, so four inner walls rise from it to the
    /// floor plane and the opening reads as a hole.
    /// </summary>
    public static SceneObject TrapHole()
    {
        var root = WithRenderer(new SceneObject("TrapHole"), PitBottom, "PitBottom", Rgb(6, 6, 10), Rgb(14, 4, 24));

        // The bottom's centre sits 0.05 above y = -1; the walls span from its top (-0.9) to the floor plane (0), in
        // bands that darken with depth, so the eye reads how deep the hole goes and not a flat black square.
        const float edge = 0.47f;
        foreach (var band in PitBands)
        {
            var color = band.Color.ToColorF();
            var glow = band.Glow.ToColorF();
            WithRenderer(Child(root, "WallNorth", new Vector3(0f, band.Centre, edge)), band.Across, "PitWall", color, glow);
            WithRenderer(Child(root, "WallSouth", new Vector3(0f, band.Centre, -edge)), band.Across, "PitWall", color, glow);
            WithRenderer(Child(root, "WallEast", new Vector3(edge, band.Centre, 0f)), band.Along, "PitWall", color, glow);
            WithRenderer(Child(root, "WallWest", new Vector3(-edge, band.Centre, 0f)), band.Along, "PitWall", color, glow);
        }

        // A solid bottom so nothing falls forever, and the trigger just below the floor plane: the character has
        // dropped into the hole, not grazed its edge, when it reaches the trigger.
        root.AddComponent(new BoxCollider { Size = PitBottom.Size });

        // A lid in the floor plane that only the chain meets: dragged into the pit, the chain's own weight (a tenth
        // of a kilogram per link) would hold the character back, or it would slip out beneath the floor.
        const float lidThickness = 0.1f;
        var lid = Child(root, "ChainLid", new Vector3(0f, 0.95f - (lidThickness * 0.5f), 0f));
        lid.AddComponent(new BoxCollider { Size = new Vector3(1f, lidThickness, 1f), BlocksBodies = false });
        var trigger = Child(root, "Trigger", new Vector3(0f, 0.6f, 0f));
        trigger.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.6f, 0.5f), IsTrigger = true });
        trigger.AddComponent(new TrapHoleController());
        return root;
    }

    /// <summary>A bright tile with a chequered top, the way a finish line is marked.</summary>
    public static SceneObject Finish()
    {
        var root = WithRenderer(new SceneObject("Finish"), FinishTile, "Finish", Rgb(255, 246, 214), Rgb(120, 110, 70));
        float top = FinishTile.Size.Y * 0.5f + FinishSquare.Size.Y * 0.5f;
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                if ((i + j) % 2 == 0)
                {
                    continue;
                }

                var square = Child(root, "Square", new Vector3((i - 1.5f) * 0.25f, top, (j - 1.5f) * 0.25f));
                WithRenderer(square, FinishSquare, "FinishSquare", Rgb(255, 190, 40), Rgb(150, 90, 0));
            }
        }

        // Not solid: the character runs onto the tile, over the floor tile beneath it.
        root.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.6f, 0.8f), Center = new Vector3(0f, 0.3f, 0f), IsTrigger = true });
        root.AddComponent(new FinishController());
        var confetti = Child(root, "Confetti", new Vector3(0f, 0.1f, 0f));
        confetti.AddComponent(new ParticleEffect
        {
            Count = 60,
            Speed = 5f,
            Lifetime = 2f,
            Size = 0.2f,
            Gravity = 4f,
            Color = Rgb(255, 214, 60),
            Palette = [Rgb(255, 214, 60), Rgb(255, 80, 120), Rgb(80, 200, 255), Rgb(120, 230, 120), Rgb(190, 120, 255), Rgb(255, 255, 255)],
        });
        var sparkle = Child(root, "Sparkle", new Vector3(0f, 0.1f, 0f));
        sparkle.AddComponent(new ParticleEffect { Count = 24, Speed = 3f, Lifetime = 1.1f, Size = 0.15f, Color = Rgb(120, 230, 255) });
        return root;
    }

    /// <summary>A round plinth filling the cell (the measured root) with the post the chain is tied to.</summary>
    public static SceneObject Anchor()
    {
        var root = WithRenderer(new SceneObject("Anchor"), AnchorPlinth, "AnchorPlinth", Rgb(70, 74, 88), Rgb(10, 10, 14));
        float postY = AnchorPlinth.Size.Y * 0.5f + AnchorPost.Size.Y * 0.5f;
        WithRenderer(Child(root, "Post", new Vector3(0f, postY, 0f)), AnchorPost, "AnchorPost", Rgb(214, 140, 60), Rgb(60, 30, 6));
        float capY = AnchorPlinth.Size.Y * 0.5f + AnchorPost.Size.Y;
        WithRenderer(Child(root, "Cap", new Vector3(0f, capY, 0f)), AnchorCap, "AnchorCap", Rgb(240, 180, 90), Rgb(90, 50, 10));

        // The cell is fenced at its borders at wall height, so the character never rolls onto it, while the middle
        // stays free: the chain starts inside the post and coils around it at a radius of 0.3, and a collider
        // there would push its links out violently. The fences are invisible and the chain passes through them:
        // a coil let go inside wall-high fences piles up and has to be hauled over their top, its weight held by
        // the character. The rope boundary around the board keeps it from sliding off at the maze's edge.
        const float fenceHeight = 0.75f;
        const float fenceThickness = 0.1f;
        float fenceY = (fenceHeight * 0.5f) - (AnchorPlinth.Size.Y * 0.5f);
        float edge = 0.5f - (fenceThickness * 0.5f);
        Fence(root, "FenceNorth", new Vector3(0f, fenceY, edge), new Vector3(1f, fenceHeight, fenceThickness));
        Fence(root, "FenceSouth", new Vector3(0f, fenceY, -edge), new Vector3(1f, fenceHeight, fenceThickness));
        Fence(root, "FenceEast", new Vector3(edge, fenceY, 0f), new Vector3(fenceThickness, fenceHeight, 1f));
        Fence(root, "FenceWest", new Vector3(-edge, fenceY, 0f), new Vector3(fenceThickness, fenceHeight, 1f));
        root.AddComponent(new AnchorReference());
        return root;
    }

    /// <summary>
    /// A gold coin with a raised face, tipped up a little from lying flat so that, spinning about the vertical, it
    /// wobbles like a coin spun on a table and always shows the camera (looking down at about 50 degrees) a good
    /// part of a face, never its bare edge. The root
    /// carries the spin, the sparkle and the "+1"; the coin itself, one renderer for rim and face, its trigger and
    /// its controller sit on the child "Coin", which vanishes whole when collected while the sparkle plays on.
    /// </summary>
    public static SceneObject Money()
    {
        var root = new SceneObject("Money");
        root.AddComponent(new IdleAnimation { DegreesPerSecond = 90f });
        var coin = WithRenderer(Child(root, "Coin", Vector3.Zero), Coin, "Coin", Rgb(236, 168, 30), Rgb(110, 60, 0));
        coin.Transform.LocalRotation = Rotation.FromEuler(CoinLean, 0f, 0f);
        coin.AddComponent(new SphereCollider { Radius = 0.35f, IsTrigger = true });
        coin.AddComponent(new MoneyController());
        var sparkle = Child(root, "Sparkle", Vector3.Zero);
        sparkle.AddComponent(new ParticleEffect { Count = 18, Speed = 2.2f, Lifetime = 0.6f, Size = 0.14f, Color = Rgb(255, 230, 120) });
        sparkle.AddComponent(new FloatingText { Text = "+1", Color = Rgb(255, 226, 90) });
        return root;
    }

    /// <summary>
    /// One chain link: a low-polygon ring, authored small because the chain renderer scales every link by 20.
    /// At that scale a link is about 0.15 long and 0.05 thick, bold enough to read from the camera.
    /// </summary>
    public static SceneObject ChainLink()
    {
        var link = new SceneObject("ChainLink0");
        link.AddComponent(new MeshRenderer(ChainRing, new Material("ChainLink", Rgb(75, 75, 75), Rgb(84, 84, 84))));
        return link;
    }

    private static void Fence(SceneObject root, string name, Vector3 position, Vector3 size) =>
        Child(root, name, position).AddComponent(new BoxCollider { Size = size, Friction = Surfaces.Friction, BlocksRope = false });

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    private static SceneObject WithRenderer(SceneObject target, Mesh mesh, string materialName, ColorF color, ColorF emission)
    {
        target.AddComponent(new MeshRenderer(mesh, new Material(materialName, color, emission)));
        return target;
    }

    /// <summary>One band of a pit's inner walls: its centre above the pit's root, its height, its colours.</summary>
    private sealed record PitBand(float Centre, float Height, Color32 Color, Color32 Glow)
    {
        public Mesh Across { get; } = Mesh.Box($"PitWallAcross{(int)(Height * 100)}", new Vector3(1f, Height, 0.06f));

        public Mesh Along { get; } = Mesh.Box($"PitWallAlong{(int)(Height * 100)}", new Vector3(0.06f, Height, 0.88f));
    }

    private static ColorF Rgb(byte r, byte g, byte b) => new Color32(r, g, b, 255).ToColorF();
}
