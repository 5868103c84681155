using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TetherMaze.Engine.Analytics;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;

namespace TetherMaze.Desktop.Storage;

/// <summary>
/// Where the desktop keeps the analytics reports: one JSON object a line, appended to "analytics.jsonl" in the
/// data folder, stamped with the scene's clock when reported. The lines are written behind the frames
/// (<see cref="StoreWriter"/>), never in the frame that reported them. Reports are a side channel, so a file that
/// cannot be written costs a warning, never the game: one when writing starts to fail and one line when it works again.
/// </summary>
internal sealed class AnalyticsFile(string folder, IClock clock, ILog log) : IWrittenBehindStore
{
    public const string FileName = "analytics.jsonl";

    // A file for people and tools, never embedded in a web page: "+" in a time stays "+".
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly FailureStretch _writing = new(log);

    /// <summary>Lines reported and not yet handed to the writer; on the game thread.</summary>
    private readonly MemoryStream _unsent = new();

    public string FilePath { get; } = Path.Combine(folder, FileName);

    /// <summary>Stamps <paramref name="report"/> now and keeps its line for the writer.</summary>
    public void Report(AnalyticsReport report) => _unsent.Write(Encoding.UTF8.GetBytes(Line(report) + "\n"));

    /// <summary>Reports and writes at once, on the caller's thread: for a file no <see cref="StoreWriter"/> writes.</summary>
    public void Append(AnalyticsReport report)
    {
        Report(report);
        if (TakeChanges() is { } lines)
        {
            Write(lines);
        }
    }

    public byte[]? TakeChanges()
    {
        if (_unsent.Length == 0)
        {
            return null;
        }

        var lines = _unsent.ToArray();
        _unsent.SetLength(0);
        return lines;
    }

    /// <summary>Lines reported in two frames, both still unwritten, go on in their order.</summary>
    public byte[] Join(byte[] unwritten, byte[] newer) => [.. unwritten, .. newer];

    public void Write(byte[] content)
    {
        try
        {
            AppendLine(content);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _writing.Failed($"analytics reports not written to {FilePath} ({failure.Message}); the game goes on without them.");
            return;
        }

        _writing.Succeeded($"analytics reports are written to {FilePath} again.");
    }

    /// <summary>
    /// Appends <paramref name="line"/> (whole lines) on a line of its own, whole or not at all: a write cut short (a
    /// full disk) is cut back to where the file ended, so no half line is left for the next record to run into. A
    /// half line a crash left at the end is closed first, so that it cannot swallow this record.
    /// </summary>
    private void AppendLine(byte[] line)
    {
        using var stream = Open();
        long end = stream.Length;
        bool closeHalfLine = false;
        if (end > 0)
        {
            stream.Seek(-1, SeekOrigin.End);
            closeHalfLine = stream.ReadByte() != '\n';
        }

        stream.Seek(end, SeekOrigin.Begin);
        try
        {
            stream.Write(closeHalfLine ? [(byte)'\n', .. line] : line);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Cutting a file short takes no room, so this works on a full disk too.
            try
            {
                stream.SetLength(end);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // The part written stays; the next record closes it off as a half line.
            }

            throw;
        }
    }

    /// <summary>
    /// The file, made when missing, opened without following a link at its name (a link there is moved aside with
    /// a warning) and refused when it is no plain file. Unbuffered: each write happens where its failure can be undone,
    /// not when the stream is closed.
    /// </summary>
    private FileStream Open()
    {
        if (!NativeFile.IsSupported)
        {
            SmallFile.MoveLinkAside(FilePath, log, "Analytics file");
            return new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        }

        for (var attempt = 0; ; attempt++)
        {
            var handle = NativeFile.Open(FilePath, write: true, out int error);
            if (handle is not null)
            {
                if (NativeFile.KindOf(null, handle) is { } kind and not NativeFile.PlainFile)
                {
                    handle.Dispose();
                    throw new IOException($"it is {kind}, not a plain file");
                }

                return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
            }

            if (attempt > 2 || (error != NativeFile.NoSuchEntry && error != NativeFile.IsALink))
            {
                throw new IOException($"'{FilePath}' cannot be opened ({System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error)})");
            }

            if (error == NativeFile.IsALink)
            {
                SmallFile.MoveLinkAside(FilePath, log, "Analytics file");
            }
            else
            {
                try
                {
                    // Made new (O_EXCL), so never through a link; made by another game in between, it is opened next round.
                    new FileStream(FilePath, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
                }
                catch (IOException) when (Path.Exists(FilePath) || new FileInfo(FilePath).LinkTarget is not null)
                {
                }
            }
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
                JsonSerializer.Serialize(json, properties, AnalyticsJson.Default.IReadOnlyDictionaryStringObject);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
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
