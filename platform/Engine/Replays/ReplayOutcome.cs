namespace TetherMaze.Engine.Replays;

/// <summary>How an attempt ended: won or lost, its game frames from the chain being ready, and the coins taken.</summary>
public readonly record struct ReplayOutcome(bool Won, int Frames, int Coins)
{
    /// <summary>The attempt's time in game seconds: its frames of 1/60 s.</summary>
    public double Seconds => Frames / 60d;

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(Won ? "won" : "lost")} in {Seconds:0.00} s ({Frames} frames), {Coins} {(Coins == 1 ? "coin" : "coins")}");
}
