namespace TetherMaze.Engine.Mathematics;

/// <summary>A floating RGBA colour, as materials take them.</summary>
public readonly record struct ColorF(float R, float G, float B, float A)
{
    public static readonly ColorF White = new(1f, 1f, 1f, 1f);
    public static readonly ColorF Black = new(0f, 0f, 0f, 1f);

    /// <summary>Clamps each channel to [0, 1], scales by 255 and rounds to the nearest integer, halves to even.</summary>
    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float channel)
    {
        // NaN fails both comparisons of Clamp's contract; treat it as 0 rather than throw.
        float clamped = float.IsNaN(channel) ? 0f : Math.Clamp(channel, 0f, 1f);
        return (byte)MathF.Round(clamped * 255f, MidpointRounding.ToEven);
    }
}
