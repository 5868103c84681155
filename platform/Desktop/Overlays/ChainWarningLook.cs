using Raylib_cs;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rope;
using TetherMaze.Scripts.Components;

namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// The chain's warning for a player who cannot tell red from grey: the slack chain darker and the over-stretched
/// one a bright pale yellow, so that the warning is a change of brightness and reads in grey-scale too, and a pulse
/// at the window's edges while it lasts (steady with reduced motion). Off, the chain keeps the game's own colours.
/// </summary>
internal sealed class ChainWarningLook(Scene scene)
{
    public static readonly ColorF SafeSlack = new Color32(40, 40, 46, 255).ToColorF();
    public static readonly ColorF SafeStretched = new Color32(255, 240, 150, 255).ToColorF();
    private static readonly ColorF SafeSlackBase = new Color32(44, 44, 50, 255).ToColorF();
    private static readonly ColorF SafeStretchedBase = new Color32(250, 246, 225, 255).ToColorF();

    private const float EdgeShare = 0.035f;
    private const double PulsesPerSecond = 2.5;

    private static readonly ChainColorizer Plain = new();

    private ChainColorizer? _chain;
    private RopeActor? _rope;
    private float _warning;

    /// <summary>How far the links have turned to the warning colour now, 0 to 1.</summary>
    public float Warning => _warning;

    public void Update(bool colourSafe)
    {
        if (_chain is null || _chain.IsDestroyed)
        {
            _chain = scene.FindObjectOfType<ChainColorizer>();
            _rope = _chain?.GetComponent<RopeActor>();
        }

        _warning = colourSafe && _rope is { IsInSolver: true, RestLength: > 0f } rope && rope.SceneObject.ActiveInHierarchy
            ? ChainColorizer.Warning(rope.CurrentLength / rope.RestLength)
            : 0f;
        if (_chain is { } chain)
        {
            // The links' own colour goes from dark to light with the warning too: a glow alone is too faint a change.
            chain.emissionColor = colourSafe ? SafeSlack : Plain.emissionColor;
            chain.stretchedColor = colourSafe ? SafeStretched : Plain.stretchedColor;
            chain.baseColor = colourSafe ? Mix(SafeSlackBase, SafeStretchedBase, _warning) : Plain.baseColor;
        }
    }

    private static ColorF Mix(ColorF a, ColorF b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), 1f);

    /// <summary>The pulse along the window's edges while the chain is over-stretched, timed by the game's clock.</summary>
    public void Draw(int width, int height, bool reducedMotion)
    {
        if (!(_warning > 0f))
        {
            return;
        }

        float pulse = reducedMotion ? 1f : 0.55f + (0.45f * MathF.Cos((float)(scene.Time * PulsesPerSecond * 2.0 * Math.PI)));
        var color = new Color(255, 240, 150, (int)(200f * _warning * pulse));
        int edge = Math.Max(6, (int)(MathF.Min(width, height) * EdgeShare));
        Raylib.DrawRectangle(0, 0, width, edge, color);
        Raylib.DrawRectangle(0, height - edge, width, edge, color);
        Raylib.DrawRectangle(0, edge, edge, height - (2 * edge), color);
        Raylib.DrawRectangle(width - edge, edge, edge, height - (2 * edge), color);
    }
}
