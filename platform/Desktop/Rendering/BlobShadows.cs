using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Rendering;
using TetherMaze.SceneData;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Engine.Core;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Soft round shadows on the maze's floor under the character and the coins, thrown along the light: dark in the
/// middle, fading to nothing at the rim, smaller and fainter the higher their caster is. They show how high each
/// thing is above the floor, which the flat lighting alone cannot. Drawn after the opaque meshes, blended, without
/// writing depth. A shadow map would need a second pass over every mesh, and on a software
/// renderer such a pass costs about as much as the frame itself; these cost a few hundred triangles.
/// </summary>
internal static class BlobShadows
{
    private const int Segments = 20;

    private const int Layers = 4;

    /// <summary>Just above the floor's top, so that the floor never covers them.</summary>
    private const float Lift = 0.012f;

    private const float MaxHeight = 2.5f;

    public static void Draw(Scene scene, GameFramePoses poses, float between, Matrix4x4 worldToMaze, Vector3 lightDirection)
    {
        Matrix4x4.Invert(worldToMaze, out var mazeToWorld);

        // Along the light, in the maze's frame: how far a shadow slides sideways per unit of height.
        var light = Vector3.TransformNormal(Vector3.Normalize(lightDirection), worldToMaze);
        var slide = light.Y < -0.2f ? new Vector2(light.X, light.Z) / -light.Y : Vector2.Zero;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);

        if (scene.Find(PlayerFactory.PlayerName) is { ActiveInHierarchy: true } player)
        {
            Blob(poses.WorldMatrix(player.Transform, between).Translation, 0.34f, 0.6f, worldToMaze, mazeToWorld, slide);
        }

        foreach (var coin in scene.FindObjectsOfType<MoneyController>())
        {
            if (coin.GetComponent<MeshRenderer>() is { IsVisible: true } renderer)
            {
                Blob(poses.WorldMatrix(renderer.Transform, between).Translation - new Vector3(0f, 0.3f, 0f), 0.24f, 0.45f, worldToMaze, mazeToWorld, slide);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Blob(Vector3 casterFeet, float radius, float darkness, Matrix4x4 worldToMaze, Matrix4x4 mazeToWorld, Vector2 slide)
    {
        var local = Vector3.Transform(casterFeet, worldToMaze);

        // Down a hole, or thrown up high, there is no floor under it to darken.
        float height = local.Y;
        if (height < -0.05f || height > MaxHeight)
        {
            return;
        }

        height = MathF.Max(height, 0f);
        float fade = 1f - (height / MaxHeight);
        float size = radius * (1f + (0.35f * height));
        var centre = new Vector3(local.X + (slide.X * height), Lift, local.Z + (slide.Y * height));
        byte alpha = (byte)(255f * darkness * fade);

        // Stacked discs, each a share of the darkness, make the soft rim: rlgl's batch keeps one colour a
        // triangle, so a fade from the middle to the rim cannot come from the vertices' colours.
        var middle = Vector3.Transform(centre, mazeToWorld);
        for (var layer = 0; layer < Layers; layer++)
        {
            float r = size * (1f - (layer * 0.22f));
            Rlgl.Color4ub(0, 0, 0, (byte)(alpha / Layers));
            var previous = Vector3.Transform(centre + new Vector3(r, 0f, 0f), mazeToWorld);
            for (var i = 1; i <= Segments; i++)
            {
                float angle = MathF.Tau * i / Segments;
                var next = Vector3.Transform(centre + new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r), mazeToWorld);
                Rlgl.Vertex3f(middle.X, middle.Y, middle.Z);
                Rlgl.Vertex3f(previous.X, previous.Y, previous.Z);
                Rlgl.Vertex3f(next.X, next.Y, next.Z);
                previous = next;
            }
        }
    }
}
