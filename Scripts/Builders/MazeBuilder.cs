using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Engine.Rope;
using TetherMaze.Engine.Tasks;
using TetherMaze.Scripts.Components;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Scripts.Builders;

/// <summary>
/// Builds one level into a level container: blocks and floor tiles under "Blocks", the chain, then the coins.
/// Made for a single build; it keeps only a reference to the level it builds.
/// </summary>
public sealed class MazeBuilder
{
    private const string MoneyContainerName = "MoneyContainer";
    private const string RopeSolverName = "RopeSolver";
    private const string RopeName = "Rope";
    private const string FixedGroup = "fixed";
    private const int CoilPoints = 40;
    private const float CoilRadius = 0.3f;
    private const float CoilAngleStep = 0.8f;
    private const float CoilRise = 0.03f;

    /// <summary>Particles the chain's blueprint holds back for lengthening it to the level's length.</summary>
    public const int POOLED_PARTICLES = 500;

    private const float RopeThickness = 0.1f;
    private const float RopeResolution = 1f;

    /// <summary>
    /// The longest chain a level may ask for: what the pool alone can pay out, a particle spacing (thickness over
    /// resolution) each, whatever the generated path already holds.
    /// </summary>
    public const float LONGEST_ROPE = POOLED_PARTICLES * RopeThickness / RopeResolution;

    /// <summary>The shortest chain a level may ask for: one cell, or the character could not leave the anchor's side.</summary>
    public const float SHORTEST_ROPE = 1f;

    private static readonly ConstraintKind[] DisabledConstraints =
    [
        ConstraintKind.ParticleCollision, ConstraintKind.ParticleFriction, ConstraintKind.Friction, ConstraintKind.Skin,
        ConstraintKind.Volume, ConstraintKind.ShapeMatching, ConstraintKind.Tether, ConstraintKind.Stitch, ConstraintKind.Density,
    ];
    private const float MoneyHeight = 0.5f;

    private readonly MazeConfiguration _mazeConfiguration;

    public MazeBuilder(MazeConfiguration mazeConfiguration)
    {
        _mazeConfiguration = mazeConfiguration;
    }

    /// <summary>
    /// Blocks and floor tiles, then the chain's construction (hosted on <paramref name="context"/>, which runs
    /// <paramref name="onReady"/> once the chain is complete), then the coins. Fails with
    /// "No anchor found in the current level" after the blocks exist and before any coin is placed.
    /// </summary>
    public void Build(Transform parent, Behaviour context, Action onReady)
    {
        BuildBlock(parent);
        BuildRope(parent, context, onReady);
        BuildMoney(parent);
    }

    internal void BuildBlock(Transform parent)
    {
        var scene = SceneOf(parent);
        var templates = new Dictionary<BlockType, SceneObject>
        {
            [BlockType.WALL] = scene.Templates.Load(TemplateKeys.Wall),
            [BlockType.TRAP_PIKE] = scene.Templates.Load(TemplateKeys.TrapPike),
            [BlockType.TRAP_HOLE] = scene.Templates.Load(TemplateKeys.TrapHole),
            [BlockType.FINISH] = scene.Templates.Load(TemplateKeys.Finish),
            [BlockType.ANCHOR] = scene.Templates.Load(TemplateKeys.Anchor),
        };
        var floorTemplate = scene.Templates.Load(TemplateKeys.Floor);

        // New objects start at the world origin and keep their world pose when parented, so both containers
        // coincide with the world frame at build time and local positions inside them are world positions.
        var blocks = scene.CreateObject("Blocks").Transform;
        blocks.SetParent(parent);
        var floor = scene.CreateObject("Floor").Transform;
        floor.SetParent(blocks);

        var rows = _mazeConfiguration.rows!;
        for (var r = 0; r < rows.Count; r++)
        {
            float z = MazeHelper.GetZPosition(_mazeConfiguration, r);
            var cells = rows[r].blockTypes;
            for (var c = 0; c < cells.Count; c++)
            {
                float x = MazeHelper.GetXPosition(_mazeConfiguration, c);
                var cell = cells[c];
                if (BlockOf(cell) is { } kind)
                {
                    PlaceBlock(scene.Instantiate(templates[cell]), kind, cell, blocks, x, z);
                }

                if (HasFloor(cell))
                {
                    PlaceFloor(scene.Instantiate(floorTemplate), floor, x, z);
                }
            }
        }
    }

    /// <summary>
    /// The chain's construction: its two ends go to the player's start cell and the anchor cell, both at the
    /// height of 0.5 whatever the anchor block's height.
    /// </summary>
    private void BuildRope(Transform parent, Behaviour context, Action onReady)
    {
        var start = _mazeConfiguration.startPosition;
        var playerPosition = new Vector3(
            MazeHelper.GetXPosition(_mazeConfiguration, start.Column),
            0.5f,
            MazeHelper.GetZPosition(_mazeConfiguration, start.Row));

        var anchor = FindAnchorCell();
        var anchorPosition = new Vector3(
            MazeHelper.GetXPosition(_mazeConfiguration, anchor.Column),
            0.5f,
            MazeHelper.GetZPosition(_mazeConfiguration, anchor.Row));

        context.StartTask(GenerateRope(parent, playerPosition, anchorPosition, onReady));
    }

    /// <summary>
    /// The chain's two-stage construction. Stage one makes the solver and a blueprint whose path coils around
    /// the anchor and runs to the start cell, then waits for the blueprint's generation; stage two makes the
    /// rope, ties its start to the anchor, its end to the character and its coil to itself, sets its length,
    /// adds the colouring and runs <paramref name="onReady"/>.
    /// </summary>
    internal IEnumerator<Wait?> GenerateRope(Transform parent, Vector3 playerPosition, Vector3 anchorPosition, Action onReady)
    {
        var scene = SceneOf(parent);

        var solverObject = scene.CreateObject(RopeSolverName);
        var solver = solverObject.AddComponent(new RopeSolver());
        var updater = solverObject.AddComponent(new FixedStepUpdater());
        solverObject.Transform.SetParent(parent);
        solverObject.Transform.LocalPosition = Vector3.Zero;
        ApplySolverSettings(solver);
        updater.AddSolver(solver);

        var blueprint = new RopeBlueprint();
        blueprint.Path.Clear();
        blueprint.Resolution = RopeResolution;
        blueprint.Thickness = RopeThickness;
        blueprint.PooledParticles = POOLED_PARTICLES;
        AddPathPoint(blueprint, "start", anchorPosition);
        float angle = 0f;
        float height = 0f;
        for (var i = 0; i < CoilPoints; i++)
        {
            var point = new Vector3(anchorPosition.X + (CoilRadius * PortableMath.Cos(angle)), anchorPosition.Y + height, anchorPosition.Z + (CoilRadius * PortableMath.Sin(angle)));
            AddPathPoint(blueprint, i % 5 == 0 ? FixedGroup : "controlPoint", point);
            angle += CoilAngleStep;
            height += CoilRise;
        }

        AddPathPoint(blueprint, "end", playerPosition);
        blueprint.Path.FlushEvents();

        var generation = solverObject.StartTask(blueprint.Generate());
        yield return Wait.For(generation);

        // A level torn down before its chain was generated takes the solver with it; there is nothing to finish.
        if (solverObject.IsDestroyed || !blueprint.IsGenerated)
        {
            yield break;
        }

        var ropeObject = scene.CreateObject(RopeName);
        var actor = ropeObject.AddComponent(new RopeActor());
        ropeObject.AddComponent(new ParticleRenderer());
        var smoother = ropeObject.AddComponent(new PathSmoother());
        var chain = ropeObject.AddComponent(new ChainRenderer());
        chain.RandomLinks = true;
        chain.LinkScale = new Vector3(20f, 20f, 20f);
        chain.SectionTwist = 90f;
        chain.LinkTemplates = [scene.Templates.Load(TemplateKeys.ChainLink)];
        actor.Blueprint = blueprint.Copy();
        ropeObject.Transform.SetParent(solverObject.Transform);
        actor.BendCompliance = 0.01f;
        smoother.Decimation = 0.5f;

        var anchor = scene.FindObjectOfType<AnchorReference>()
            ?? throw new InvalidOperationException("The chain has nothing to tie its start to: no object carries AnchorReference.");
        Attach(ropeObject, blueprint, "start", anchor.SceneObject, AttachmentType.Dynamic);
        var player = scene.FindObjectOfType<PlayerController>(includeInactive: true)
            ?? throw new InvalidOperationException("The chain has nothing to tie its end to: no object carries PlayerController.");
        Attach(ropeObject, blueprint, "end", player.SceneObject, AttachmentType.Dynamic);
        foreach (var group in blueprint.Groups)
        {
            if (group.Name == FixedGroup)
            {
                var pin = ropeObject.AddComponent(new ParticleAttachment());
                pin.Target = ropeObject;
                pin.AttachmentType = AttachmentType.Static;
                pin.ParticleGroup = group;
            }
        }

        var cursor = ropeObject.AddComponent(new LengthCursor());
        cursor.CursorPosition = 0f;
        cursor.SourcePosition = 0f;
        cursor.ChangeLength(_mazeConfiguration.ropeLength);

        ropeObject.AddComponent(new ChainColorizer());
        onReady();
    }

    internal static void ApplySolverSettings(RopeSolver solver)
    {
        solver.Damping = 0.1f;
        solver.SleepThreshold = 0.0001f;
        solver.CollisionMargin = 0.05f;
        solver.MaxDepenetration = 50f;
        solver.SurfaceCollisionIterations = 16;
        solver.SurfaceCollisionTolerance = 0.0001f;
        solver.Distance.Iterations = 4;
        solver.Collision.Iterations = 4;
        solver.Pin.Iterations = 2;
        foreach (var kind in DisabledConstraints)
        {
            solver.GetConstraintParameters(kind).Enabled = false;
        }
    }

    private static void AddPathPoint(RopeBlueprint blueprint, string name, Vector3 position) =>
        blueprint.Path.AddControlPoint(
            position,
            new Vector3(-1f, 0f, 0f),
            new Vector3(1f, 0f, 0f),
            new Vector3(0f, 1f, 0f),
            0.1f,
            0.1f,
            1f,
            0xFFFF0001u,
            new ColorF(1f, 1f, 1f, 1f),
            name);

    /// <summary>Ties the first group of that name; a group generation did not make leaves the attachment without one.</summary>
    private static void Attach(SceneObject rope, RopeBlueprint blueprint, string groupName, SceneObject target, AttachmentType type)
    {
        var attachment = rope.AddComponent(new ParticleAttachment());
        attachment.Target = target;
        attachment.AttachmentType = type;
        attachment.ParticleGroup = blueprint.Groups.FirstOrDefault(g => g.Name == groupName);
    }

    /// <summary>The first ANCHOR of the lowest-index row holding one, at its lowest column.</summary>
    internal (int Row, int Column) FindAnchorCell()
    {
        var rows = _mazeConfiguration.rows!;
        for (var r = 0; r < rows.Count; r++)
        {
            var column = rows[r].blockTypes.IndexOf(BlockType.ANCHOR);
            if (column >= 0)
            {
                return (r, column);
            }
        }

        throw new InvalidOperationException("No anchor found in the current level");
    }

    internal void BuildMoney(Transform parent)
    {
        var moneys = _mazeConfiguration.moneys;
        if (moneys is null)
        {
            return;
        }

        var container = parent.Find(MoneyContainerName) ?? parent;
        var scene = SceneOf(parent);
        var template = scene.Templates.Load(TemplateKeys.Money);
        foreach (var (row, column) in moneys)
        {
            var money = scene.Instantiate(template);
            money.Name = "Money";
            money.Transform.SetParent(container);
            money.Transform.Position = new Vector3(
                MazeHelper.GetXPosition(_mazeConfiguration, column),
                MoneyHeight,
                MazeHelper.GetZPosition(_mazeConfiguration, row));
        }
    }

    private void PlaceBlock(SceneObject block, BlockKind kind, BlockType cell, Transform blocks, float x, float z)
    {
        block.Name = kind.Name;
        var renderer = RendererOf(block);
        if (cell == BlockType.WALL)
        {
            renderer.Material.Color = _mazeConfiguration.blockColor.ToColorF();
            renderer.Material.SetColor(Material.EmissionColorProperty, _mazeConfiguration.blockEmissionColor.ToColorF());
        }

        block.Transform.SetParent(blocks);

        // Scale so the block is one cell wide and deep whatever the template's own size and scale; a flat
        // template keeps scale 1 on that axis instead of a division by zero. The vertical scale replaces the
        // template's.
        Vector3 size = renderer.Bounds.Size;
        Vector3 scale = block.Transform.LocalScale;
        float blockSize = _mazeConfiguration.blockSize;
        float sx = size.X > 0f ? blockSize / (size.X / scale.X) : 1f;
        float sz = size.Z > 0f ? blockSize / (size.Z / scale.Z) : 1f;
        block.Transform.LocalScale = new Vector3(sx, kind.VerticalScale, sz);

        // Stand the scaled block on the floor plane, raised or sunk by its offset.
        float halfHeight = renderer.Bounds.Extents.Y;
        block.Transform.LocalPosition = new Vector3(x, kind.VerticalOffset + halfHeight, z);

        if (cell == BlockType.TRAP_PIKE)
        {
            // The spikes are the template's children; the root's box only sizes the block.
            renderer.Enabled = false;
        }
    }

    private void PlaceFloor(SceneObject tile, Transform floor, float x, float z)
    {
        tile.Name = "Floor";
        tile.Transform.SetParent(floor);
        tile.Transform.LocalScale = Vector3.One;
        var renderer = RendererOf(tile);
        // The tile's top face lies at height 0.
        tile.Transform.LocalPosition = new Vector3(x, -renderer.Bounds.Extents.Y, z);
        renderer.Material.Color = _mazeConfiguration.floorColor.ToColorF();
        renderer.Material.SetColor(Material.EmissionColorProperty, _mazeConfiguration.floorEmissionColor.ToColorF());
    }

    /// <summary>What stands on a cell; null for NONE, EMPTY and any value outside the known kinds.</summary>
    private static BlockKind? BlockOf(BlockType cell) => cell switch
    {
        BlockType.WALL => new BlockKind("Wall", 0.75f, 0f),
        BlockType.ANCHOR => new BlockKind("Anchor", 1f, 0f),
        BlockType.FINISH => new BlockKind("Finish", 1f, 0.01f),
        BlockType.TRAP_PIKE => new BlockKind("TrapPike", 0.01f, 0f),
        BlockType.TRAP_HOLE => new BlockKind("TrapHole", 1f, -1f),
        _ => null,
    };

    /// <summary>Every cell has a floor tile except a gap in the outline and a hole.</summary>
    private static bool HasFloor(BlockType cell) => cell is not (BlockType.NONE or BlockType.TRAP_HOLE);

    private static MeshRenderer RendererOf(SceneObject placed) =>
        placed.GetComponent<MeshRenderer>()
        ?? throw new InvalidOperationException($"'{placed.Name}' has no renderer on its root object.");

    private static Scene SceneOf(Transform parent) =>
        parent.SceneObject.Scene ?? throw new InvalidOperationException($"'{parent.SceneObject.Name}' is not in a scene.");

    private readonly record struct BlockKind(string Name, float VerticalScale, float VerticalOffset);
}
