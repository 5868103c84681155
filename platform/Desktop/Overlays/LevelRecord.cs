using System.Globalization;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts;

namespace TetherMaze.Desktop.Overlays;

/// <summary>
/// This level's clock and coins, for the HUD, as the game's record of the attempt (<see cref="Attempt"/>) gives them
/// after the last game frame: the time from the chain being ready to the level's end, and the coins taken in this
/// attempt out of those the level places. Only game frames move it, so a paused game stops its clock.
/// </summary>
internal sealed class LevelRecord(Scene scene)
{
    private readonly RecordKeeper? _keeper = scene.FindObjectOfType<RecordKeeper>(includeInactive: true);

    private Attempt? Attempt => _keeper?.Attempt;

    /// <summary>Game seconds since the chain was ready, stopped at the level's end.</summary>
    public double Seconds => Attempt?.SecondsAt(scene.FrameCount) ?? 0d;

    /// <summary>Whether the clock runs now.</summary>
    public bool Running => Attempt is { Running: true };

    public int CoinsTaken => Attempt?.Coins ?? 0;

    public int CoinsPlaced => Attempt?.CoinsPlaced ?? 0;

    public string CoinsText => string.Create(CultureInfo.InvariantCulture, $"{CoinsTaken} / {CoinsPlaced}");
}
