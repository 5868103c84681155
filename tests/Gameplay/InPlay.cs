using System.Numerics;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Rope;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;
using TetherMaze.Tests.EndToEnd;

namespace TetherMaze.Tests.Gameplay;

/// <summary>
/// What the gameplay tests read off the real game while it is played: places in the maze's own frame (the
/// environment that the stick tilts), the character's body and the chain.
/// </summary>
internal static class InPlay
{
    /// <summary>Every level is 10 x 20 cells of one unit around the environment's origin.</summary>
    public const float HalfWidth = 5f;

    public const float HalfLength = 10f;

    /// <summary>Lowest a character may go: in a hole it drops to about -1.</summary>
    public const float Lowest = -1.5f;

    public const float WallHeight = 0.75f;

    /// <summary>From the title: a press, then frames until the level's chain is ready and the stick tilts the maze.</summary>
    public static void StartLevel(GameFixture game)
    {
        game.Frame();
        game.Frame(press: true);
        game.RunUntil(() => game.Tilt.IsListeningMove, 2, "the chain becoming ready");
    }

    /// <summary>Holds the stick at <paramref name="keys"/> until the condition holds, failing after the given game seconds.</summary>
    public static void HoldUntil(GameFixture game, Vector2 keys, Func<bool> condition, double seconds, string what)
    {
        for (var frame = 0; !condition(); frame++)
        {
            Assert.True(frame < seconds * 60, $"{what} did not happen within {seconds} s of game time");
            game.Frame(keys: keys);
        }
    }

    /// <summary>A world point in the maze's own frame.</summary>
    public static Vector3 InMaze(GameFixture game, Vector3 world) => game.Main.Environment.Transform.InverseTransformPoint(world);

    /// <summary>The character's feet in the maze's frame.</summary>
    public static Vector3 Character(GameFixture game) => InMaze(game, game.Main.Player.Transform.Position);

    /// <summary>
    /// Centre of the character's sphere in the maze's frame. The character stands upright in the world while the maze
    /// tilts under it, so the centre is not straight above its feet in the maze's frame.
    /// </summary>
    public static Vector3 CharacterCentre(GameFixture game)
    {
        var player = game.Main.Player;
        return InMaze(game, player.Transform.TransformPoint(player.GetComponent<SphereCollider>()!.Center));
    }

    public static RigidBody Body(GameFixture game) => game.Main.Player.GetComponent<RigidBody>()!;

    public static RopeActor? Chain(GameFixture game) => game.Scene.FindObjectOfType<RopeActor>();

    public static float Ratio(RopeActor chain) => chain.CurrentLength / chain.RestLength;

    /// <summary>Distance along the maze's floor from the character to the anchor post.</summary>
    public static float DistanceToAnchor(GameFixture game)
    {
        var anchor = InMaze(game, game.Scene.FindObjectOfType<AnchorReference>()!.Transform.Position);
        var character = Character(game);
        return new Vector2(character.X - anchor.X, character.Z - anchor.Z).Length();
    }

    /// <summary>The tilt about the maze's x axis in degrees, in (-180, 180].</summary>
    public static float TiltAboutX(GameFixture game)
    {
        float x = TetherMaze.Engine.Mathematics.Rotation.ToEuler(game.Main.Environment.Transform.Rotation).X;
        return x > 180f ? x - 360f : x;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The first particle (in the maze's frame) or particle velocity that is not finite, or null.</summary>
    public static string? FirstNonFiniteParticle(GameFixture game, RopeActor chain)
    {
        for (var i = 0; i < chain.ParticleCount; i++)
        {
            var position = InMaze(game, chain.GetParticleWorldPosition(i));
            var velocity = chain.GetParticleVelocity(i);
            if (!IsFinite(position) || !IsFinite(velocity))
            {
                return $"particle {i} at {position} moving {velocity}";
            }
        }

        return null;
    }

    /// <summary>How far a point (in the maze's frame) lies inside the nearest WALL cell's box, or a negative number when it is inside none.</summary>
    public static float DepthInWall(MazeConfiguration level, Vector3 point) =>
        point.Y < 0f || point.Y > WallHeight ? float.NegativeInfinity : DepthOverWall(level, point);

    /// <summary>How far a point lies inside the footprint of the nearest WALL cell, at any height; negative when over none.</summary>
    public static float DepthOverWall(MazeConfiguration level, Vector3 point)
    {
        float deepest = float.NegativeInfinity;
        var rows = level.rows!;
        for (var r = 0; r < rows.Count; r++)
        {
            for (var c = 0; c < rows[r].blockTypes.Count; c++)
            {
                if (rows[r].blockTypes[c] != BlockType.WALL)
                {
                    continue;
                }

                float half = level.blockSize * 0.5f;
                float x = Scripts.Helpers.MazeHelper.GetXPosition(level, c);
                float z = Scripts.Helpers.MazeHelper.GetZPosition(level, r);
                float depth = MathF.Min(half - MathF.Abs(point.X - x), half - MathF.Abs(point.Z - z));
                deepest = MathF.Max(deepest, depth);
            }
        }

        return deepest;
    }
}
