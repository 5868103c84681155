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
    public static void Draw(GpuMeshCache meshes, Material material, LitShader shader, (Vector3 Min, Vector3 Max) footprint, ColorF floor, Matrix4x4 mazeToWorld, ref ScreenBounds covered)
    {
        var mesh = meshes.Get(UnitBox);
        var tint = Vector3.Lerp(new Vector3(floor.R, floor.G, floor.B), Stone, 0.55f);
        var context = new Drawing(mesh, material, shader, mazeToWorld);

        // Each slab is a ring of four walls, no top and no bottom: the eye never sees under the maze, and a top would
        // be drawn only to be hidden by the floor, which a software renderer pays for by the pixel. The first ring
        // rises to the floor tiles' underside (-0.2) and reaches in under the outer walls, where no pit lies, closing
        // the gap down to the pits' depth without hiding any pit's bottom.
        const float floorUnderside = -0.2f;
        const float firstRingWidth = 1.1f;
        const float ringWidth = 0.35f;
        float top = floorUnderside;
        float bottom = MathF.Min(footprint.Min.Y, floorUnderside) - Slabs[0].Height;
        for (int i = 0; i < Slabs.Length; i++)
        {
            var slab = Slabs[i];
            var min = new Vector3(footprint.Min.X + slab.Inset, bottom, footprint.Min.Z + slab.Inset);
            var max = new Vector3(footprint.Max.X - slab.Inset, top, footprint.Max.Z - slab.Inset);
            float width = i == 0 ? firstRingWidth : ringWidth;
            if (max.X - min.X <= 2f * width || max.Z - min.Z <= 2f * width)
            {
                break;
            }

            context.Ring(min, max, width, tint * slab.Shade, ref covered);
            top = bottom;
            if (i + 1 < Slabs.Length)
            {
                bottom -= Slabs[i + 1].Height;
            }
        }
    }

    private readonly record struct Drawing(Mesh Mesh, Material Material, LitShader Shader, Matrix4x4 MazeToWorld)
    {
        /// <summary>Four walls <paramref name="width"/> thick round the box between two corners in the maze's frame, in one draw.</summary>
        public unsafe void Ring(Vector3 min, Vector3 max, float width, Vector3 colour, ref ScreenBounds covered)
        {
            Span<Matrix4x4> walls =
            [
                Wall(new Vector3(min.X, min.Y, min.Z), new Vector3(max.X, max.Y, min.Z + width)),
                Wall(new Vector3(min.X, min.Y, max.Z - width), new Vector3(max.X, max.Y, max.Z)),
                Wall(new Vector3(min.X, min.Y, min.Z + width), new Vector3(min.X + width, max.Y, max.Z - width)),
                Wall(new Vector3(max.X - width, min.Y, min.Z + width), new Vector3(max.X, max.Y, max.Z - width)),
            ];
            covered.Add(Vector3.Transform((min + max) * 0.5f, MazeToWorld), 0.5f * (max - min).Length());
            Shader.SetMaterial(new ColorF(colour.X, colour.Y, colour.Z, 1f), new ColorF(0f, 0f, 0f, 1f));
            fixed (Matrix4x4* first = walls)
            {
                Raylib.DrawMeshInstanced(Mesh, Material, first, walls.Length);
            }
        }

        /// <summary>One wall between two corners, in the layout raylib takes.</summary>
        private Matrix4x4 Wall(Vector3 min, Vector3 max) =>
            Matrix4x4.Transpose(Matrix4x4.CreateScale(max - min) * Matrix4x4.CreateTranslation((min + max) * 0.5f) * MazeToWorld);
    }
}
