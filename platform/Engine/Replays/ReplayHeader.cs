using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Replays;

/// <summary>
/// What a replay's attempt was played on: the game's version; the coins held as it began; its maze (0 to 8), the
/// level number shown (the levels passed plus one, which the game had stored), and whether the maze was practised.
/// The frames begin with the one in which the attempt began: nothing before it changes how the attempt plays.
/// </summary>
public sealed record ReplayHeader(string Version, int Coins, int Maze, int Level, bool Practice)
{
    /// <summary>The levels passed ("current-level") when the attempt began.</summary>
    public int StoredLevel => Level - 1;

    /// <summary>The <see cref="MathFingerprint"/> of the build that played the attempt (this build's, for one it writes).</summary>
    public string Fingerprint { get; init; } = MathFingerprint.Current;

    /// <summary>
    /// Why the attempt cannot play back the same in a build of <paramref name="version"/> with this build's maths,
    /// worded to follow "was recorded by"; null when it can.
    /// </summary>
    public string? Incompatibility(string version) =>
        Version != version ? $"TetherMaze {Version} and cannot play back the same on {version}"
        : Fingerprint != MathFingerprint.Current
            ? $"a build whose maths rounds otherwise (fingerprint {Fingerprint}, this build's {MathFingerprint.Current}) and cannot play back the same on it"
        : null;
}
