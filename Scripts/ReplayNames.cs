using System.Globalization;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Replays;

namespace TetherMaze.Scripts;

/// <summary>
/// The game's replays and their neighbours are filed by maze: "maze-N-…replay" for each attempt at maze N (from 1),
/// "maze-N-best.replay" for its fastest win, "maze-N-best.ghost" for that win's path.
/// </summary>
public static class ReplayNames
{
    /// <summary>The name every file of maze <paramref name="maze"/> (0 to 8) begins with.</summary>
    public static string Group(int maze) => string.Create(CultureInfo.InvariantCulture, $"maze-{maze + 1}");

    /// <summary>Where the fastest win at <paramref name="maze"/> (0 to 8) is kept.</summary>
    public static string BestPath(string folder, int maze) => ReplayRecorder.BestPath(folder, Group(maze));

    /// <summary>A recorder of this game's attempts in <paramref name="folder"/>, filed by maze.</summary>
    public static ReplayRecorder Recorder(string folder, ILog log) => new(folder, GameVersion.Current, log, Group);
}
