using System.Globalization;

namespace TetherMaze.Scripts.Levels;

/// <summary>Why a level's text was refused, at a line and column (both from 1).</summary>
public sealed record LevelFault(int Line, int Column, string Reason)
{
    /// <summary>The one line that tells it: "levels/mine/one.level:4:8: ...".</summary>
    public string Describe(string source) => string.Create(CultureInfo.InvariantCulture, $"{source}:{Line}:{Column}: {Reason}");
}
