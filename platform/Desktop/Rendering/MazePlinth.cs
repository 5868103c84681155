using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Mathematics;
using EngineMesh = TetherMaze.Engine.Rendering.Mesh;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The rock the maze stands on: slabs stepping in and darkening below the floor, tilted with the maze, so that it
/// reads as a floating island over the backdrop rather than a board hanging in a void. Drawing only; nothing in
/// the game meets it.
/// </summary>
internal static class MazePlinth
{
    /// <summary>One slab: how far in from the maze's edge (negative: out past it), how tall, how much of the floor's colour.</summary>
    private readonly record struct Slab(float Inset, float Height, float Shade);

    private static readonly Slab[] Slabs = [new(-0.3f, 0.45f, 0.5f), new(0.6f, 0.8f, 0.34f), new(1.8f, 0.9f, 0.2f)];

    private static readonly EngineMesh UnitBox = EngineMesh.Box("Plinth", Vector3.One);

    /// <summary>The grey the floor's colour is mixed with: stone, whatever the level's palette.</summary>
    private static readonly Vector3 Stone = new(0.42f, 0.44f, 0.5f);

    /// <summary>
    /// Draws the slabs under <paramref name="footprint"/> (the maze's blocks in its own frame) with the box shader,
    /// and adds them to <paramref name="covered"/> so the post pass keeps them.
    /// </summary>
    public static void Draw(GpuMeshCache meshes, Material material, LitShader shader, (Vector3 Min, Vector3 Max) footprint, ColorF floor, Matrix4x4 worldToMaze, ref ScreenBounds covered)
    {
        if (!Matrix4x4.Invert(worldToMaze, out var mazeToWorld))
        {
            return;
        }

        var mesh = meshes.Get(UnitBox);
        var tint = Vector3.Lerp(new Vector3(floor.R, floor.G, floor.B), Stone, 0.55f);
        var context = new Drawing(mesh, material, shader, mazeToWorld);

        // The floor tiles' underside is at -0.2; the pits reach deeper. Under the floor only a skirt round the
        // edge (the outer walls' cells, where no pit lies) may close the gap: a slab there would be seen through
        // every pit instead of its bottom.
        const float floorUnderside = -0.2f;
        float top = MathF.Min(footprint.Min.Y, floorUnderside);
        var first = Slabs[0];
        var colour = tint * first.Shade;
        if (top < floorUnderside)
        {
            var outerMin = footprint.Min + new Vector3(first.Inset, 0f, first.Inset);
            var outerMax = footprint.Max - new Vector3(first.Inset, 0f, first.Inset);
            const float skirt = 0.8f;
            float x0 = outerMin.X, x1 = outerMax.X, z0 = outerMin.Z, z1 = outerMax.Z;
            context.Box(new Vector3(x0, top, z0), new Vector3(x1, floorUnderside, z0 + skirt), colour, ref covered);
            context.Box(new Vector3(x0, top, z1 - skirt), new Vector3(x1, floorUnderside, z1), colour, ref covered);
            context.Box(new Vector3(x0, top, z0 + skirt), new Vector3(x0 + skirt, floorUnderside, z1 - skirt), colour, ref covered);
            context.Box(new Vector3(x1 - skirt, top, z0 + skirt), new Vector3(x1, floorUnderside, z1 - skirt), colour, ref covered);
        }

        foreach (var slab in Slabs)
        {
            var min = new Vector3(footprint.Min.X + slab.Inset, top - slab.Height, footprint.Min.Z + slab.Inset);
            var max = new Vector3(footprint.Max.X - slab.Inset, top, footprint.Max.Z - slab.Inset);
            if (min.X >= max.X || min.Z >= max.Z)
            {
                break;
            }

            context.Box(min, max, tint * slab.Shade, ref covered);
            top -= slab.Height;
        }
    }

    private readonly record struct Drawing(Mesh Mesh, Material Material, LitShader Shader, Matrix4x4 MazeToWorld)
    {
        /// <summary>One box between two corners in the maze's frame.</summary>
        public unsafe void Box(Vector3 min, Vector3 max, Vector3 colour, ref ScreenBounds covered)
        {
            var world = Matrix4x4.CreateScale(max - min) * Matrix4x4.CreateTranslation((min + max) * 0.5f) * MazeToWorld;
            covered.Add(Vector3.Transform(Vector3.Zero, world), 0.5f * (max - min).Length());
            Shader.SetMaterial(new ColorF(colour.X, colour.Y, colour.Z, 1f), new ColorF(0f, 0f, 0f, 1f));
            var transposed = Matrix4x4.Transpose(world);
            Raylib.DrawMeshInstanced(Mesh, Material, &transposed, 1);
        }
    }
}
