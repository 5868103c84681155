using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Physics;

namespace TetherMaze.Tests.Physics;

/// <summary>
/// A small maze built the way the level builder does it: an "Environment" (the tilted frame) holding 1 x 1 x 1 floor
/// tiles with their tops at y = 0 and walls 0.75 high standing on them, each collider created first and then
/// parented, scaled and placed. Row 0 is the +z edge, column 0 the -x edge. A sphere of radius 0.25 with locked
/// rotation stands for the character.
/// </summary>
internal sealed class TiltMaze : IDisposable
{
    public const float Radius = 0.25f;
    public const float WallHeight = 0.75f;

    private TiltMaze(string[] rows)
    {
        Rows = rows;
        Scene = new Scene { RethrowErrors = true };
        Environment = Scene.CreateObject("Environment");
        Physics = PhysicsWorld.AddTo(Scene, Environment);
        Level = Scene.CreateObject("Level");
        Level.Transform.SetParent(Environment.Transform);
        AddBlocks();
    }

    public string[] Rows { get; }

    public Scene Scene { get; }

    public SceneObject Environment { get; }

    public SceneObject Level { get; }

    public PhysicsWorld Physics { get; }

    public SceneObject? Player { get; private set; }

    public RigidBody Body => Player!.GetComponent<RigidBody>()!;

    public static TiltMaze Build(params string[] rows) => new(rows);

    public float X(int column) => column - Rows[0].Length / 2f + 0.5f;

    public float Z(int row) => Rows.Length / 2f - 0.5f - row;

    /// <summary>
    /// Adds the character on a cell of the level maze, resting on the floor (its object at the foot, the sphere's
    /// centre one radius up), and runs one frame so that it has joined the world before the maze is tilted.
    /// </summary>
    public RigidBody AddPlayer(int row, int column)
    {
        Player = Scene.CreateObject("Player");
        Player.Tag = "Player";
        var body = Player.AddComponent<RigidBody>();
        body.FreezeRotation = true;
        Player.AddComponent(new SphereCollider { Radius = Radius, Center = new Vector3(0f, Radius, 0f) });
        Player.Transform.Position = new Vector3(X(column), 0f, Z(row));
        Scene.RunFrame(Scene.FixedDeltaTime);
        return body;
    }

    /// <summary>The same maze built anew, as the next level is: the old blocks go at the end of the frame, the new ones are made after the character.</summary>
    public void RebuildBlocks()
    {
        foreach (var block in Level.Transform.Children.ToList())
        {
            Scene.Destroy(block.SceneObject);
        }

        AddBlocks();
    }

    /// <summary>Tilts the environment by Euler angles (x, 0, z) in degrees.</summary>
    public void Tilt(float x, float z) => Environment.Transform.Rotation = Rotation.FromEuler(x, 0f, z);

    public void RunSteps(int steps, Action<int>? afterEach = null)
    {
        for (var i = 0; i < steps; i++)
        {
            Scene.RunFrame(Scene.FixedDeltaTime);
            afterEach?.Invoke(i);
        }
    }

    /// <summary>Centre of the character's sphere in the environment's coordinates.</summary>
    public Vector3 SphereCenter => Body.FramePosition + new Vector3(0f, Radius, 0f);

    /// <summary>How deep the sphere reaches into the floor or into any wall; 0 when clear.</summary>
    public float Penetration()
    {
        var center = SphereCenter;
        float deepest = MathF.Max(0f, Radius - center.Y);
        for (var r = 0; r < Rows.Length; r++)
        {
            for (var c = 0; c < Rows[r].Length; c++)
            {
                if (Rows[r][c] != '#')
                {
                    continue;
                }

                var min = new Vector3(X(c) - 0.5f, 0f, Z(r) - 0.5f);
                var max = new Vector3(X(c) + 0.5f, WallHeight, Z(r) + 0.5f);
                float distance = Vector3.Distance(center, Vector3.Clamp(center, min, max));
                deepest = MathF.Max(deepest, Radius - distance);
            }
        }

        return deepest;
    }

    private void AddBlocks()
    {
        for (var r = 0; r < Rows.Length; r++)
        {
            for (var c = 0; c < Rows[r].Length; c++)
            {
                char cell = Rows[r][c];
                if (cell == ' ')
                {
                    continue;
                }

                AddBlock("Floor", c, r, height: 1f, y: -0.5f);
                if (cell == '#')
                {
                    AddBlock("Wall", c, r, height: WallHeight, y: WallHeight / 2f);
                }
            }
        }
    }

    private void AddBlock(string name, int column, int row, float height, float y)
    {
        var block = Scene.CreateObject(name);
        block.AddComponent<BoxCollider>();
        block.Transform.SetParent(Level.Transform);
        block.Transform.LocalScale = new Vector3(1f, height, 1f);
        block.Transform.LocalPosition = new Vector3(X(column), y, Z(row));
    }

    public void Dispose() => Scene.Dispose();
}
