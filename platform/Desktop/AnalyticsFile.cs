using System.Text.Encodings.Web;
using System.Text.Json;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Platform;

namespace TetherMaze.Desktop;

/// <summary>
/// Where the desktop keeps the analytics reports: one JSON object a line, appended to "analytics.jsonl" in the
/// data folder. Reports are a side channel, so a file that cannot be written costs a warning, never the game.
/// </summary>
internal sealed class AnalyticsFile(string folder, IClock clock, ILog log)
{
    public const string FileName = "analytics.jsonl";

    // A file for people and tools, never embedded in a web page: "+" in a time stays "+".
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string FilePath { get; } = Path.Combine(folder, FileName);

    public void Append(AnalyticsReport report)
    {
        try
        {
            File.AppendAllText(FilePath, Line(report) + "\n");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"analytics report not written to {FilePath}: {failure.Message}");
        }
    }

    private string Line(AnalyticsReport report)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("kind", report.Kind);
            json.WriteString("level", report.Level);
            WriteOrNull(json, "levelComplete", report.LevelComplete);
            WriteOrNull(json, "score", report.Score);

            // The local time with its offset ("o"), so that lines from different time zones still sort.
            json.WriteString("time", new DateTimeOffset(clock.Now).ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            if (report.Properties is { } properties)
            {
                json.WritePropertyName("properties");
                JsonSerializer.Serialize(json, properties);
            }

            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteOrNull(Utf8JsonWriter json, string name, bool? value)
    {
        if (value is { } flag)
        {
            json.WriteBoolean(name, flag);
        }
        else
        {
            json.WriteNull(name);
        }
    }

    private static void WriteOrNull(Utf8JsonWriter json, string name, float? value)
    {
        if (value is { } number)
        {
            json.WriteNumber(name, number);
        }
        else
        {
            json.WriteNull(name);
        }
    }
}
