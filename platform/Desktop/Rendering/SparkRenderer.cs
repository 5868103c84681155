using Raylib_cs;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Effects;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The sparks of the particle effects that are playing, as small unlit cubes in the effect's colour: unlit so
/// that they glow against the maze whichever way they face, shrinking and fading out over their lifetime. Drawn
/// in the 3D pass after the opaque meshes, so that their fading blends over what is behind them.
/// </summary>
internal static class SparkRenderer
{
    /// <param name="covered">Grows to hold every spark drawn.</param>
    /// <param name="confetti">Off, a win bursts no confetti (reduced motion); sparks still show what was taken.</param>
    public static void Draw(Scene scene, ref ScreenBounds covered, bool confetti = true)
    {
        var components = scene.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleEffect { IsPlaying: true, IsDestroyed: false } effect && effect.SceneObject.ActiveInHierarchy)
            {
                if (confetti || effect.Palette.Length == 0)
                {
                    DrawEffect(effect, ref covered);
                }
            }
        }
    }

    private static void DrawEffect(ParticleEffect effect, ref ScreenBounds covered)
    {
        if (effect.Palette.Length > 0)
        {
            DrawConfetti(effect);
            return;
        }

        var colour = effect.Color.ToColor32();
        foreach (ref readonly var spark in effect.Sparks)
        {
            if (!(spark.Age < spark.Lifetime))
            {
                continue;
            }

            float life = spark.Age / spark.Lifetime;
            float size = effect.Size * (1f - (0.6f * life * life));
            byte alpha = (byte)(colour.A * Math.Clamp(1.4f * (1f - life), 0f, 1f));
            Raylib.DrawCube(spark.Position, size, size, size, new Color(colour.R, colour.G, colour.B, alpha));
            covered.Add(spark.Position, size);
        }
    }

    /// <summary>
    /// Paper pieces in three shapes (square flakes, long strips, small dots) and the palette's colours, each
    /// turning about its own axis at its own rate, so that the burst flickers as real confetti does.
    /// </summary>
    private static void DrawConfetti(ParticleEffect effect)
    {
        var sparks = effect.Sparks;
        for (var i = 0; i < sparks.Length; i++)
        {
            ref readonly var spark = ref sparks[i];
            if (!(spark.Age < spark.Lifetime))
            {
                continue;
            }

            var c = effect.Palette[i % effect.Palette.Length].ToColor32();
            float life = spark.Age / spark.Lifetime;
            byte alpha = (byte)(c.A * Math.Clamp(2.5f * (1f - life), 0f, 1f));
            var colour = new Color(c.R, c.G, c.B, alpha);
            float size = effect.Size;

            Rlgl.PushMatrix();
            Rlgl.Translatef(spark.Position.X, spark.Position.Y, spark.Position.Z);
            float spin = spark.Age * (360f + (97f * (i % 7)));
            Rlgl.Rotatef(spin, (i % 3) + 0.3f, 1f, ((i * 7) % 5) - 2f);
            switch (i % 3)
            {
                case 0:
                    Raylib.DrawCube(System.Numerics.Vector3.Zero, size, size * 0.08f, size, colour);
                    break;
                case 1:
                    Raylib.DrawCube(System.Numerics.Vector3.Zero, size * 1.6f, size * 0.08f, size * 0.4f, colour);
                    break;
                default:
                    Raylib.DrawSphereEx(System.Numerics.Vector3.Zero, size * 0.35f, 4, 6, colour);
                    break;
            }

            Rlgl.PopMatrix();
        }
    }
}
