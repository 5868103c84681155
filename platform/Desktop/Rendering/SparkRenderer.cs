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
    public static void Draw(Scene scene)
    {
        foreach (var component in scene.Components)
        {
            if (component is ParticleEffect { IsPlaying: true, IsDestroyed: false } effect && effect.SceneObject.ActiveInHierarchy)
            {
                DrawEffect(effect);
            }
        }
    }

    private static void DrawEffect(ParticleEffect effect)
    {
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
        }
    }
}
