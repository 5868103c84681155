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
/// renderer such a pass costs about as much as the frame itself; these cost a few hundred triangles, each pixel blended once.
/// </summary>
internal static class BlobShadows
{
    private const int Segments = 20;

    /// <summary>The rings the darkness fades through, from the middle out: share of the radius, share of the darkness.</summary>
    private static readonly (float Radius, float Darkness)[] Rings = [(0f, 1f), (0.55f, 0.8f), (0.9f, 0.45f), (1.05f, 0f)];

    /// <summary>Just above the floor's top, so that the floor never covers them.</summary>
    private const float Lift = 0.012f;

    private const float MaxHeight = 2.5f;

    /// <param name="covered">Shadows wholly off the screen are left out; the others grow it.</param>
    public static void Draw(Scene scene, List<MoneyController> coins, GameFramePoses poses, float between, Matrix4x4 worldToMaze, Vector3 lightDirection, ref ScreenBounds covered)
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
            Blob(poses.WorldMatrix(player.Transform, between).Translation, 0.34f, 0.5f, worldToMaze, mazeToWorld, slide, ref covered);
        }

        foreach (var coin in coins)
        {
            if (coin.GetComponent<MeshRenderer>() is { IsVisible: true } renderer)
            {
                Blob(poses.WorldMatrix(renderer.Transform, between).Translation - new Vector3(0f, 0.3f, 0f), 0.24f, 0.4f, worldToMaze, mazeToWorld, slide, ref covered);
            }
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Blob(Vector3 casterFeet, float radius, float darkness, Matrix4x4 worldToMaze, Matrix4x4 mazeToWorld, Vector2 slide, ref ScreenBounds covered)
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

        // One disc, its darkness carried by the vertices' colours from ring to ring: a fan out to the first ring,
        // then a band between each pair of rings, so every pixel is blended once.
        var middle = Vector3.Transform(centre, mazeToWorld);
        if (!covered.Add(middle, size * Rings[^1].Radius))
        {
            return;
        }

        for (var ring = 1; ring < Rings.Length; ring++)
        {
            float inner = size * Rings[ring - 1].Radius;
            float outer = size * Rings[ring].Radius;
            byte innerAlpha = (byte)(alpha * Rings[ring - 1].Darkness);
            byte outerAlpha = (byte)(alpha * Rings[ring].Darkness);
            var previousInner = Vector3.Transform(centre + new Vector3(inner, 0f, 0f), mazeToWorld);
            var previousOuter = Vector3.Transform(centre + new Vector3(outer, 0f, 0f), mazeToWorld);
            for (var i = 1; i <= Segments; i++)
            {
                float angle = MathF.Tau * i / Segments;
                var direction = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
                var innerPoint = Vector3.Transform(centre + direction * inner, mazeToWorld);
                var outerPoint = Vector3.Transform(centre + direction * outer, mazeToWorld);
                Rlgl.Color4ub(0, 0, 0, innerAlpha);
                if (ring == 1)
                {
                    Rlgl.Vertex3f(middle.X, middle.Y, middle.Z);
                }
                else
                {
                    Rlgl.Vertex3f(previousInner.X, previousInner.Y, previousInner.Z);
                    Rlgl.Vertex3f(innerPoint.X, innerPoint.Y, innerPoint.Z);
                    Rlgl.Color4ub(0, 0, 0, outerAlpha);
                    Rlgl.Vertex3f(outerPoint.X, outerPoint.Y, outerPoint.Z);
                    Rlgl.Color4ub(0, 0, 0, innerAlpha);
                    Rlgl.Vertex3f(previousInner.X, previousInner.Y, previousInner.Z);
                }

                Rlgl.Color4ub(0, 0, 0, outerAlpha);
                Rlgl.Vertex3f(outerPoint.X, outerPoint.Y, outerPoint.Z);
                Rlgl.Vertex3f(previousOuter.X, previousOuter.Y, previousOuter.Z);
                previousInner = innerPoint;
                previousOuter = outerPoint;
            }
        }
    }
}
