using TetherMaze.Engine.Storage;

namespace TetherMaze.Scripts.Helpers;

/// <summary>
/// The stored progress is two counts, levels passed and coins: never below 0, and growing up to a ceiling
/// instead of wrapping round to a negative number.
/// </summary>
public static class StoredCounts
{
    /// <summary>One short of the largest integer, so that "LEVEL N" (the count plus one) never wraps.</summary>
    public const int MAX_LEVEL = int.MaxValue - 1;

    public const int MAX_COINS = int.MaxValue;

    /// <summary>The range of each stored count, for the preference store to hold its values to.</summary>
    public static readonly IReadOnlyDictionary<string, ValueRange> RANGES = new Dictionary<string, ValueRange>(StringComparer.Ordinal)
    {
        [Constants.PlayerKeys.CURRENT_LEVEL] = new(0, MAX_LEVEL),
        [Constants.PlayerKeys.PLAYER_COINS] = new(0, MAX_COINS),
    };

    /// <summary><paramref name="count"/> plus <paramref name="amount"/>, held to 0 .. <paramref name="max"/>.</summary>
    public static int Add(int count, int amount, int max) => (int)Math.Clamp((long)count + amount, 0L, max);
}
