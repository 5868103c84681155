using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Effects;
using TetherMaze.Engine.Core;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The words that pop up in the world (a coin's "+1"), drawn flat over the 3D view where their point lands on
/// screen: they pop in a little larger than their size, settle, and fade over their second half.
/// </summary>
internal static class FloatingTextRenderer
{
    private const float FontSize = 34f;

    public static void Draw(Scene scene, UiFont font, Matrix4x4 viewProjection, int width, int height)
    {
        float scale = height / 720f;
        foreach (var component in scene.Components)
        {
            if (component is not FloatingText { IsShowing: true, IsDestroyed: false } text || !text.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var ndc = CameraMatrices.ToNdc(text.Position, viewProjection);
            if (ndc.Z is < -1f or > 1f)
            {
                continue;
            }

            float t = text.Age / text.Lifetime;
            float pop = t < 0.15f ? 1f + (0.4f * MathF.Sin(t / 0.15f * MathF.PI)) : 1f;
            float alpha = t < 0.5f ? 1f : 1f - ((t - 0.5f) / 0.5f);
            float size = FontSize * scale * pop;
            var at = CameraMatrices.ToScreen(text.Position, viewProjection, width, height);
            var measured = font.Measure(text.Text, size);
            var colour = text.Color.ToColor32();
            font.Draw(text.Text, at - (measured * 0.5f), size, new Color(colour.R, colour.G, colour.B, (byte)(255f * alpha)));
        }
    }
}
