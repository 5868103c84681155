namespace TetherMaze.Engine.Mathematics;

/// <summary>An 8-bit RGBA colour, as levels store them.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>Each channel divided by 255.</summary>
    public ColorF ToColorF() => new(R / 255f, G / 255f, B / 255f, A / 255f);
}
