using System.Numerics;

namespace TetherMaze.Desktop.Input;

/// <summary>
/// Keys are all or nothing; held, they lean the stick's reading over <see cref="Seconds"/> instead, so a corner can
/// be taken without overshooting, and the half-tilt key holds them at half. Each axis ramps on its own and starts
/// again from nothing when its key is let go or the other way is taken; a let-go axis reads 0 at once, so released
/// keys still level the maze as quickly as before.
/// </summary>
internal sealed class KeyTiltRamp
{
    public const float DefaultSeconds = 0.4f;

    /// <summary>A hitch counts as this much at most, so that one long frame does not jump to full tilt.</summary>
    private const float LongestStep = 0.1f;

    private Vector2 _lean;

    /// <summary>From nothing to full tilt; 0 or less is instant.</summary>
    public float Seconds { get; set; } = DefaultSeconds;

    /// <param name="held">Each axis -1, 0 or 1, as the keys are held.</param>
    /// <param name="half">The half-tilt key is held.</param>
    /// <param name="seconds">Time since the last reading.</param>
    public Vector2 Reading(Vector2 held, bool half, float seconds)
    {
        float step = Seconds > 0f ? Math.Clamp(seconds, 0f, LongestStep) / Seconds : 1f;
        _lean = new Vector2(Lean(_lean.X, held.X, step), Lean(_lean.Y, held.Y, step));
        return half ? _lean * 0.5f : _lean;
    }

    public void Reset() => _lean = Vector2.Zero;

    private static float Lean(float lean, float held, float step)
    {
        if (held == 0f)
        {
            return 0f;
        }

        float sign = MathF.Sign(held);
        float from = MathF.Sign(lean) == sign ? MathF.Abs(lean) : 0f;
        return sign * MathF.Min(1f, from + step);
    }
}
