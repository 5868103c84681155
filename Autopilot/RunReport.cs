using System.Text.Json;

namespace TetherMaze.Autopilot;

/// <summary>What a headless run did: every attempt in order, the frames simulated and the coin total at the end.</summary>
public sealed record RunReport(IReadOnlyList<LevelResult> Levels, long FramesSimulated, int CoinTotal)
{
    public string ToJson() => JsonSerializer.Serialize(this, RunReportJson.Default.RunReport);

    /// <summary>Writes the report as JSON, replacing the file; the folder is made when missing.</summary>
    public void WriteTo(string path)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder)
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllText(path, ToJson());
    }
}
