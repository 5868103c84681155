using System.Buffers.Binary;
using System.Numerics;
using System.Globalization;
using System.Text;
using TetherMaze.Engine.Input;
using TetherMaze.Engine.Storage;

namespace TetherMaze.Engine.Replays;

/// <summary>
/// A replay read back: its header, the input of every game frame of its attempt, and the outcome when the attempt ended before
/// the file did (a replay cut off by a killed game has none, and holds every frame written before that). A replay
/// is input from outside the game: it is read only when it is a plain file of at most <see cref="MaxLength"/> bytes
/// and holds at most <see cref="MaxFrames"/> frames, counted before any is played; its frames are decoded as they are
/// played, never all at once, so a byte that stands for 127 frames costs no more memory than the byte.
/// </summary>
public sealed class ReplayFile
{
    /// <summary>Six hours of game frames: far longer than any attempt, and a bound on what a file may make the game play.</summary>
    public const int MaxFrames = 6 * 60 * 60 * 60;

    /// <summary>Room for <see cref="MaxFrames"/> frames each changing every value (43 bytes).</summary>
    public const int MaxLength = 64 << 20;

    private ReplayFile(ReplayHeader header, ReplayFrames frames, ReplayOutcome? outcome)
    {
        Header = header;
        Frames = frames;
        Outcome = outcome;
    }

    public ReplayHeader Header { get; }

    /// <summary>The input of each game frame, decoded as it is enumerated.</summary>
    public ReplayFrames Frames { get; }

    public ReplayOutcome? Outcome { get; }

    /// <summary>
    /// The replay at <paramref name="path"/>; through a link only when <paramref name="followLinks"/> (a file the
    /// player names, not one the game keeps).
    /// </summary>
    /// <exception cref="InvalidDataException">The file is no replay of this game, or of a layout this game does not read, or no plain file of a size a replay has.</exception>
    /// <exception cref="FileNotFoundException">There is no file at <paramref name="path"/>.</exception>
    public static ReplayFile Read(string path, bool followLinks = true)
    {
        var content = SmallFile.Read(path, MaxLength, followLinks);
        return content.Bytes is { } bytes ? Parse(bytes)
            : content.IsMissing ? throw new FileNotFoundException("there is no such file", path)
            : throw new InvalidDataException(content.Damage);
    }

    /// <summary>Whether <paramref name="failure"/> says a replay is of a layout this game does not read (an older game's, say) rather than damaged.</summary>
    public static bool IsOfAnotherLayout(Exception failure) => failure is InvalidDataException { InnerException: NotSupportedException };

    /// <exception cref="InvalidDataException">The bytes are no replay of this game, or of a layout this game does not read (<see cref="IsOfAnotherLayout"/>).</exception>
    public static ReplayFile Parse(ReadOnlySpan<byte> bytes)
    {
        var magic = ReplayFormat.Magic;
        if (bytes.Length < magic.Length + 2 || !bytes[..magic.Length].SequenceEqual(magic))
        {
            throw new InvalidDataException("it is not a TetherMaze replay");
        }

        int at = magic.Length;
        if (bytes[at] != ReplayFormat.FormatVersion)
        {
            var layout = $"it is laid out in replay format {bytes[at]}, which this game does not read";
            throw new InvalidDataException(layout, new NotSupportedException(layout));
        }

        int versionLength = bytes[at + 1];
        at += 2;
        if (bytes.Length < at + versionLength + 1)
        {
            throw new InvalidDataException("its header is cut off");
        }

        var version = Encoding.UTF8.GetString(bytes.Slice(at, versionLength));
        at += versionLength;
        int fingerprintLength = bytes[at++];
        if (bytes.Length < at + fingerprintLength + ReplayFormat.HeaderNumbersLength)
        {
            throw new InvalidDataException("its header is cut off");
        }

        var fingerprint = Encoding.UTF8.GetString(bytes.Slice(at, fingerprintLength));
        at += fingerprintLength;
        var header = new ReplayHeader(
            version,
            BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]),
            BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]),
            BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 8)..]),
            bytes[at + 12] switch
            {
                0 => false,
                1 => true,
                _ => throw new InvalidDataException("its header holds a practice mark no game writes"),
            })
        {
            Fingerprint = fingerprint,
        };
        at += ReplayFormat.HeaderNumbersLength;

        // Every record is checked and the frames counted here, so that playing them later cannot fail or run long.
        var records = bytes[at..].ToArray();
        var reader = new RecordReader(records);
        int count = 0;
        while (reader.Next(out _))
        {
            if (++count > MaxFrames)
            {
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"it holds more than {MaxFrames} frames (six hours of play), more than the game plays back"));
            }
        }

        return new ReplayFile(header, new ReplayFrames(records, count), reader.Outcome);
    }

    /// <summary>The frames of one replay, decoded from its records on every enumeration.</summary>
    public sealed class ReplayFrames : IReadOnlyCollection<InputReading>
    {
        private readonly byte[] _records;

        internal ReplayFrames(byte[] records, int count)
        {
            _records = records;
            Count = count;
        }

        public int Count { get; }

        public IEnumerator<InputReading> GetEnumerator()
        {
            var reader = new RecordReader(_records);
            while (reader.Next(out var reading))
            {
                yield return reading;
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Walks the records after the header, one game frame's input at a time, up to the outcome or the cut.</summary>
    private struct RecordReader(byte[] records)
    {
        private int _at;
        private int _repeatsLeft;
        private InputReading _last = InputReading.Idle;
        private int _frames;

        public ReplayOutcome? Outcome { get; private set; }

        /// <summary>The next frame's input; false at the outcome or where the file was cut off.</summary>
        /// <exception cref="InvalidDataException">A record no game writes.</exception>
        public bool Next(out InputReading reading)
        {
            reading = _last;
            if (_repeatsLeft > 0)
            {
                _repeatsLeft--;
                _frames++;
                return true;
            }

            var bytes = records.AsSpan();
            if (_at >= bytes.Length || Outcome is not null)
            {
                return false;
            }

            byte tag = bytes[_at];
            if ((tag & ReplayFormat.Repeat) != 0)
            {
                int repeats = tag & ReplayFormat.MaxRepeat;
                if (_frames == 0 || repeats == 0)
                {
                    throw new InvalidDataException("it repeats a frame that is not there");
                }

                _at++;
                _repeatsLeft = repeats - 1;
                _frames++;
                return true;
            }

            if (tag is ReplayFormat.Reading or ReplayFormat.CommandReading or ReplayFormat.TopCommandReading)
            {
                if (Decode(bytes[_at..], _last) is not var (decoded, length))
                {
                    _at = bytes.Length;
                    return false;
                }

                if (tag == ReplayFormat.CommandReading)
                {
                    if (bytes.Length - _at <= length)
                    {
                        _at = bytes.Length;
                        return false;
                    }

                    decoded = decoded with { Command = bytes[_at + length] };
                    length++;
                }
                else if (tag == ReplayFormat.TopCommandReading)
                {
                    decoded = decoded with { Command = ReplayFormat.TopCommand };
                }

                _at += length;
                _frames++;
                reading = _last = decoded;
                return true;
            }

            if (tag == ReplayFormat.End)
            {
                if (bytes.Length - _at >= 10)
                {
                    Outcome = new ReplayOutcome(bytes[_at + 1] != 0, BinaryPrimitives.ReadInt32LittleEndian(bytes[(_at + 2)..]), BinaryPrimitives.ReadInt32LittleEndian(bytes[(_at + 6)..]));
                }

                _at = bytes.Length;
                return false;
            }

            throw new InvalidDataException($"it holds an unknown record ({tag}) after frame {_frames}");
        }
    }

    /// <summary>The reading that starts <paramref name="record"/>, or null when the file ends inside it.</summary>
    private static (InputReading Reading, int Length)? Decode(ReadOnlySpan<byte> record, InputReading before)
    {
        if (record.Length < 2)
        {
            return null;
        }

        byte flags = record[1];
        int length = 2;
        bool complete = true;
        var pointer = Take(ReplayFormat.PointerPosition, before.PointerPosition, record);
        var origin = Take(ReplayFormat.PressOrigin, before.PressOrigin, record);
        var keys = Take(ReplayFormat.KeyAxis, before.KeyAxis, record);
        var gamepad = Take(ReplayFormat.GamepadAxis, before.GamepadAxis, record);
        var screen = Take(ReplayFormat.ScreenSize, before.ScreenSize, record);
        if (!complete)
        {
            return null;
        }

        var reading = new InputReading(
            (flags & ReplayFormat.PressBegan) != 0,
            (flags & ReplayFormat.PointerDown) != 0,
            (flags & ReplayFormat.KeysLastUsed) != 0,
            pointer,
            origin,
            keys,
            gamepad,
            screen);
        return (reading, length);

        Vector2 Take(byte bit, Vector2 was, ReadOnlySpan<byte> from)
        {
            if ((flags & bit) == 0)
            {
                return was;
            }

            if (from.Length < length + 8)
            {
                complete = false;
                return was;
            }

            var value = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(from[length..]), BinaryPrimitives.ReadSingleLittleEndian(from[(length + 4)..]));
            length += 8;

            // No device reads an infinite or undefined position, and the game's arithmetic is not made for one.
            return float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : throw new InvalidDataException("it holds a reading no device gives (not a finite number)");
        }
    }
}
