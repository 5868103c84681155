using System.Globalization;

namespace TetherMaze.Engine.Storage;

/// <summary>The values a stored integer may take, both ends included.</summary>
public readonly record struct ValueRange(int Min, int Max)
{
    public bool Contains(int value) => value >= Min && value <= Max;

    public int Clamp(int value) => Math.Clamp(value, Min, Max);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Min} to {Max}");
}
