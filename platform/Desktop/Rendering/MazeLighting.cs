using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The floor's light that never changes within a level, worked out once when its blocks appear: the dimming where
/// walls meet the floor (ambient occlusion) and the walls' shadows cast by the light as the maze stands untilted,
/// in a small one-channel picture laid over the floor in the maze's own frame. Drawing then only reads it.
/// </summary>
internal sealed class MazeLighting : IDisposable
{
    /// <summary>Texels a cell: fine enough for a soft edge along every wall, small enough to bake in a blink.</summary>
    private const int TexelsPerUnit = 8;

    private const int MaxTexels = 1024;

    /// <summary>How dark the floor gets right against a wall, and at an inner corner (two walls).</summary>
    private const float OcclusionStrength = 0.6f;

    private const float ShadowStrength = 0.32f;

    private const float RimStrength = 0.3f;

    /// <summary>The most light a texel can get (on a hole's rim); the shader scales the picture back up by it.</summary>
    public const float Brightest = 1f + RimStrength;

    /// <summary>Blocks taller than this above the floor's top are walls; flatter ones are floor.</summary>
    private const float WallHeight = 0.3f;

    private SceneObject? _blocks;
    private Texture2D _texture;

    /// <summary>The picture's corner and size in the maze's frame: x, z, then 1 / width, 1 / depth.</summary>
    public Vector4 Area { get; private set; }

    /// <summary>The picture (grey: how much light the floor gets there; alpha: the walls' top outline), or null before a level.</summary>
    public Texture2D? Texture => _texture.Id != 0 ? _texture : null;

    /// <summary>The corners of the box round the maze's blocks in its own frame, as last baked.</summary>
    public (Vector3 Min, Vector3 Max) Footprint { get; private set; }

    /// <summary>The floor's colour of the level on show, for the world around it; null before a level.</summary>
    public ColorF? FloorColor { get; private set; }

    /// <summary>Bakes the picture again when <paramref name="blocks"/> are a new level's; otherwise does nothing.</summary>
    public void Update(SceneObject? blocks, SceneObject environment, Vector3 lightDirection)
    {
        if (blocks is null || ReferenceEquals(blocks, _blocks))
        {
            return;
        }

        _blocks = blocks;
        Matrix4x4.Invert(environment.Transform.WorldMatrix, out var toMaze);
        var walls = new List<(Vector3 Min, Vector3 Max)>();
        var floors = new List<(Vector3 Min, Vector3 Max)>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float floorArea = 0f;
        FloorColor = null;
        foreach (var renderer in blocks.GetComponentsInChildren<MeshRenderer>())
        {
            var bounds = renderer.Mesh.LocalBounds.Transformed(renderer.Transform.WorldMatrix * toMaze);
            min = Vector3.Min(min, bounds.Min);
            max = Vector3.Max(max, bounds.Max);
            if (bounds.Max.Y > WallHeight && bounds.Min.Y > -WallHeight)
            {
                walls.Add((bounds.Min, bounds.Max));
            }
            else
            {
                floors.Add((bounds.Min, bounds.Max));
                if (bounds.Size.X * bounds.Size.Z > floorArea)
                {
                    floorArea = bounds.Size.X * bounds.Size.Z;
                    FloorColor = renderer.Material.Color;
                }
            }
        }

        if (min.X > max.X)
        {
            return;
        }

        Footprint = (min, max);
        int width = Math.Clamp((int)MathF.Ceiling((max.X - min.X) * TexelsPerUnit), 1, MaxTexels);
        int depth = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) * TexelsPerUnit), 1, MaxTexels);
        var light = Bake(walls, floors, new Vector2(min.X, min.Z), width, depth, lightDirection);
        Upload(light, width, depth);
        Area = new Vector4(min.X, min.Z, 1f / (width / (float)TexelsPerUnit), 1f / (depth / (float)TexelsPerUnit));
    }

    /// <summary>
    /// Two values a texel, rows along z. First the light on the floor, as a share of <see cref="Brightest"/>: less at the
    /// walls' feet (how much of a blurred footprint of the walls surrounds it) and in their shadows (a wall stands
    /// between it and the light), more on the rim around a hole, where the floor's edge catches the light. Then 1
    /// on the outline of the walls' tops, else 0.
    /// </summary>
    internal static float[] Bake(IReadOnlyList<(Vector3 Min, Vector3 Max)> walls, IReadOnlyList<(Vector3 Min, Vector3 Max)> floors, Vector2 corner, int width, int depth, Vector3 lightDirection)
    {
        var height = new float[width * depth];
        var floor = new float[width * depth];
        Fill(floors, floor, corner, width, depth, 1f);
        Fill(walls, height, corner, width, depth, 0f);

        // Occlusion: the share of wall within about half a cell, blurred twice for a soft falloff.
        var covered = new float[height.Length];
        for (int i = 0; i < height.Length; i++)
        {
            covered[i] = height[i] > 0f ? 1f : 0f;
        }

        var scratch = new float[height.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            BoxBlur(covered, scratch, width, depth, TexelsPerUnit / 3);
        }

        // The rim: floor within a couple of texels of where there is neither floor nor wall.
        var open = new float[height.Length];
        for (int i = 0; i < open.Length; i++)
        {
            open[i] = floor[i] > 0f || height[i] > 0f ? 0f : 1f;
        }

        BoxBlur(open, scratch, width, depth, 1);

        var shadow = Shadows(height, width, depth, lightDirection, scratch);
        var light = new float[2 * height.Length];
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (z * width) + x;
                float rim = open[i] > 0.01f ? RimStrength : 0f;
                light[2 * i] = (1f - (OcclusionStrength * covered[i])) * (1f - (ShadowStrength * shadow[i])) * (1f + rim) / Brightest;

                // A wall's top along its outline, where a neighbour is not wall: the edge that catches the light.
                bool edge = height[i] > 0f && (x == 0 || z == 0 || x == width - 1 || z == depth - 1
                    || height[i - 1] <= 0f || height[i + 1] <= 0f || height[i - width] <= 0f || height[i + width] <= 0f);
                light[(2 * i) + 1] = edge ? 1f : 0f;
            }
        }

        return light;
    }

    /// <summary>Each box's footprint: its top's height, or <paramref name="value"/> when that is not 0.</summary>
    private static void Fill(IReadOnlyList<(Vector3 Min, Vector3 Max)> boxes, float[] grid, Vector2 corner, int width, int depth, float value)
    {
        foreach (var (wallMin, wallMax) in boxes)
        {
            int x0 = Math.Max(0, (int)MathF.Round((wallMin.X - corner.X) * TexelsPerUnit));
            int x1 = Math.Min(width, (int)MathF.Round((wallMax.X - corner.X) * TexelsPerUnit));
            int z0 = Math.Max(0, (int)MathF.Round((wallMin.Z - corner.Y) * TexelsPerUnit));
            int z1 = Math.Min(depth, (int)MathF.Round((wallMax.Z - corner.Y) * TexelsPerUnit));
            for (int z = z0; z < z1; z++)
            {
                for (int x = x0; x < x1; x++)
                {
                    grid[z * width + x] = value != 0f ? value : MathF.Max(grid[z * width + x], wallMax.Y);
                }
            }
        }
    }

    /// <summary>1 where a wall stands between the floor and the light, softened: marched from each texel toward the light until the ray climbs over the tallest wall.</summary>
    private static float[] Shadows(float[] height, int width, int depth, Vector3 lightDirection, float[] scratch)
    {
        var shadow = new float[height.Length];
        var toLight = -Vector3.Normalize(lightDirection);
        var across = new Vector2(toLight.X, toLight.Z);
        float run = across.Length();
        if (toLight.Y > 0.05f && run > 1e-4f)
        {
            float rise = toLight.Y / run;
            var step = across / run / TexelsPerUnit;
            float tallest = 0f;
            foreach (var h in height)
            {
                tallest = MathF.Max(tallest, h);
            }

            int steps = (int)MathF.Ceiling(tallest / rise * TexelsPerUnit);
            for (int z = 0; z < depth; z++)
            {
                for (int x = 0; x < width; x++)
                {
                    if (height[z * width + x] > 0f)
                    {
                        continue;
                    }

                    for (int s = 1; s <= steps; s++)
                    {
                        int sx = (int)(x + 0.5f + step.X * s * TexelsPerUnit);
                        int sz = (int)(z + 0.5f + step.Y * s * TexelsPerUnit);
                        if (sx < 0 || sz < 0 || sx >= width || sz >= depth)
                        {
                            break;
                        }

                        if (height[sz * width + sx] > rise * s / TexelsPerUnit)
                        {
                            shadow[z * width + x] = 1f;
                            break;
                        }
                    }
                }
            }

            BoxBlur(shadow, scratch, width, depth, 1);
        }

        return shadow;
    }

    /// <summary>A box blur of <paramref name="radius"/> texels, along rows then columns, in place.</summary>
    private static void BoxBlur(float[] values, float[] scratch, int width, int depth, int radius)
    {
        if (radius <= 0)
        {
            return;
        }

        float scale = 1f / ((2 * radius) + 1);
        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                float sum = 0f;
                for (int k = -radius; k <= radius; k++)
                {
                    sum += values[(z * width) + Math.Clamp(x + k, 0, width - 1)];
                }

                scratch[(z * width) + x] = sum * scale;
            }
        }

        for (int z = 0; z < depth; z++)
        {
            for (int x = 0; x < width; x++)
            {
                float sum = 0f;
                for (int k = -radius; k <= radius; k++)
                {
                    sum += scratch[(Math.Clamp(z + k, 0, depth - 1) * width) + x];
                }

                values[(z * width) + x] = sum * scale;
            }
        }
    }

    private unsafe void Upload(float[] values, int width, int depth)
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
        }

        var bytes = new byte[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            bytes[i] = (byte)Math.Clamp((int)MathF.Round(values[i] * 255f), 0, 255);
        }

        fixed (byte* data = bytes)
        {
            var image = new Image { Data = data, Width = width, Height = depth, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            _texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
            _texture = default;
        }
    }
}
