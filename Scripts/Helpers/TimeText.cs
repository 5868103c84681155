using System.Globalization;

namespace TetherMaze.Scripts.Helpers;

/// <summary>The one way the game writes a level's time, on the HUD, the win screen and the records: "mm:ss.t".</summary>
public static class TimeText
{
    /// <summary>Tenths are cut, not rounded, as a stopwatch shows them; a time below zero reads as zero.</summary>
    public static string Format(double seconds)
    {
        long tenths = Tenths(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600:00}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>The whole tenths that <see cref="Format"/> shows (the HUD remakes its text only when they change).</summary>
    public static long Tenths(double seconds) => (long)Math.Floor(Math.Max(0d, seconds) * 10d + 1e-6);

    /// <summary>"1 coin", "3 coins".</summary>
    public static string Coins(int count) => string.Create(CultureInfo.InvariantCulture, $"{count} {(count == 1 ? "coin" : "coins")}");
}
