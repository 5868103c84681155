using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Scripts.Components;

/// <summary>
/// Tints every chain link by the stretch: the normal glow up to 1.1 times the rest length, shifting toward the
/// warning colour above it and reaching it fully just past 1.25.
/// </summary>
public sealed class ChainColorizer : Behaviour
{
    private const float STRETCH_START = 1.1f;
    private const float STRETCH_SPAN = 0.15f;

    /// <summary>Main colour of every link.</summary>
    public ColorF baseColor = new Color32(75, 75, 75, 255).ToColorF();

    /// <summary>Link glow while the chain is not over-stretched.</summary>
    public ColorF emissionColor = new Color32(84, 84, 84, 255).ToColorF();

    /// <summary>Link glow at full over-stretch.</summary>
    public ColorF stretchedColor = new Color32(255, 0, 0, 255).ToColorF();

    private RopeActor? _rope;
    private ChainRenderer? _chainRenderer;

    /// <summary>How far the links have turned toward the warning colour at a stretch ratio: 0 (not at all) to 1.</summary>
    public static float Warning(float ratio) => ratio > STRETCH_START ? Math.Min((ratio - STRETCH_START) / STRETCH_SPAN, 1f) : 0f;

    /// <summary>The 8-bit emission for a stretch ratio, as every link gets it.</summary>
    public Color32 EmissionFor(float ratio)
    {
        var normal = emissionColor.ToColor32();
        if (!(ratio > STRETCH_START))
        {
            return normal;
        }

        float t = Warning(ratio);
        var stretched = stretchedColor.ToColor32();
        return new Color32(Lerp(normal.R, stretched.R, t), Lerp(normal.G, stretched.G, t), Lerp(normal.B, stretched.B, t), 255);
    }

    protected override void OnCreated()
    {
        _rope = GetComponent<RopeActor>();
        _chainRenderer = GetComponent<ChainRenderer>();
    }

    protected override void OnFrame()
    {
        float ratio = _rope!.CurrentLength / _rope.RestLength;
        var emission = EmissionFor(ratio).ToColorF();
        var links = _chainRenderer!.LinkInstances;
        for (var i = 0; i < links.Count; i++)
        {
            if (links[i].GetComponent<MeshRenderer>() is { } renderer)
            {
                renderer.Material.Color = baseColor;
                renderer.Material.SetColor(Material.EmissionColorProperty, emission);
            }
        }
    }

    /// <summary>a + (b - a) * t in single precision with t in [0, 1], the fraction dropped.</summary>
    private static byte Lerp(byte a, byte b, float t)
    {
        float clamped = Math.Clamp(t, 0f, 1f);
        return (byte)(a + ((b - a) * clamped));
    }
}
