using System.Buffers.Binary;
using System.Text;

namespace TetherMaze.Engine.Replays;

/// <summary>
/// Writes one replay file as it is played: the header, then the frames an <see cref="ReplayEncoder"/> holds, kept
/// in step with it after every game frame (<see cref="Sync"/>), so a game that is quit or killed leaves the
/// replay up to its last frame.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly FileStream _stream;
    private readonly ReplayEncoder _frames;
    private readonly int _headerLength;

    /// <summary>
    /// Creates <paramref name="path"/>, which must not exist, with the header and every frame encoded so far. Made
    /// new (O_EXCL), so that whatever is found at the name, a link above all, is never written through.
    /// </summary>
    public ReplayWriter(string path, ReplayHeader header, ReplayEncoder frames)
    {
        var version = Encoding.UTF8.GetBytes(header.Version);
        var fingerprint = Encoding.UTF8.GetBytes(header.Fingerprint);
        if (version.Length > byte.MaxValue || fingerprint.Length > byte.MaxValue)
        {
            throw new ArgumentException("The version or the maths' fingerprint is too long for a replay.", nameof(header));
        }

        _frames = frames;
        _stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 4096);
        _stream.Write(ReplayFormat.Magic);
        _stream.WriteByte(ReplayFormat.FormatVersion);
        _stream.WriteByte((byte)version.Length);
        _stream.Write(version);
        _stream.WriteByte((byte)fingerprint.Length);
        _stream.Write(fingerprint);
        Span<byte> numbers = stackalloc byte[ReplayFormat.HeaderNumbersLength];
        BinaryPrimitives.WriteInt32LittleEndian(numbers, header.Coins);
        BinaryPrimitives.WriteInt32LittleEndian(numbers[4..], header.Maze);
        BinaryPrimitives.WriteInt32LittleEndian(numbers[8..], header.Level);
        numbers[12] = header.Practice ? (byte)1 : (byte)0;
        _stream.Write(numbers);
        _headerLength = (int)_stream.Position;
        Sync(0);
        Path = path;
    }

    public string Path { get; }

    /// <summary>Writes the frames' bytes from <paramref name="changedFrom"/> on, as the encoder returned it.</summary>
    public void Sync(int changedFrom)
    {
        _stream.Seek(_headerLength + changedFrom, SeekOrigin.Begin);
        _stream.Write(_frames.Bytes[changedFrom..]);
        _stream.Flush();
    }

    /// <summary>Ends the replay with the attempt's outcome; nothing more is written.</summary>
    public void Finish(ReplayOutcome outcome)
    {
        Span<byte> end = stackalloc byte[10];
        end[0] = ReplayFormat.End;
        end[1] = outcome.Won ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(end[2..], outcome.Frames);
        BinaryPrimitives.WriteInt32LittleEndian(end[6..], outcome.Coins);
        _stream.Seek(_headerLength + _frames.Length, SeekOrigin.Begin);
        _stream.Write(end);
        _stream.Flush(flushToDisk: true);
    }

    public void Dispose() => _stream.Dispose();
}
