using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using TetherMaze.Engine.Input;

namespace TetherMaze.Engine.Replays;

/// <summary>
/// A replay read back: its header, the input of every game frame, and the outcome when the attempt ended before
/// the file did (a replay cut off by a killed game has none, and holds every frame written before that).
/// </summary>
public sealed class ReplayFile
{
    private ReplayFile(ReplayHeader header, IReadOnlyList<InputReading> frames, ReplayOutcome? outcome)
    {
        Header = header;
        Frames = frames;
        Outcome = outcome;
    }

    public ReplayHeader Header { get; }

    public IReadOnlyList<InputReading> Frames { get; }

    public ReplayOutcome? Outcome { get; }

    /// <exception cref="InvalidDataException">The file is no replay of this game, or of a layout this game does not read.</exception>
    public static ReplayFile Read(string path) => Parse(File.ReadAllBytes(path));

    /// <exception cref="InvalidDataException">The bytes are no replay of this game, or of a layout this game does not read.</exception>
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
            throw new InvalidDataException($"it is laid out in replay format {bytes[at]}, which this game does not read");
        }

        int versionLength = bytes[at + 1];
        at += 2;
        if (bytes.Length < at + versionLength + 20)
        {
            throw new InvalidDataException("its header is cut off");
        }

        var version = Encoding.UTF8.GetString(bytes.Slice(at, versionLength));
        at += versionLength;
        var header = new ReplayHeader(
            version,
            BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]),
            BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]),
            BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 8)..]),
            BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 12)..]),
            BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 16)..]));
        at += 20;

        var frames = new List<InputReading>();
        var last = InputReading.Idle;
        ReplayOutcome? outcome = null;
        while (at < bytes.Length && outcome is null)
        {
            byte tag = bytes[at];
            if ((tag & ReplayFormat.Repeat) != 0)
            {
                int repeats = tag & ReplayFormat.MaxRepeat;
                if (frames.Count == 0 || repeats == 0)
                {
                    throw new InvalidDataException("it repeats a frame that is not there");
                }

                for (var i = 0; i < repeats; i++)
                {
                    frames.Add(last);
                }

                at++;
            }
            else if (tag is ReplayFormat.Reading or ReplayFormat.ChosenReading or ReplayFormat.RestartReading)
            {
                if (Decode(bytes[at..], last) is not var (reading, length))
                {
                    break;
                }

                if (tag == ReplayFormat.ChosenReading)
                {
                    if (bytes.Length - at <= length)
                    {
                        break;
                    }

                    reading = reading with { PracticeMaze = bytes[at + length] };
                    length++;
                }
                else if (tag == ReplayFormat.RestartReading)
                {
                    reading = reading with { RestartLevel = true };
                }

                frames.Add(last = reading);
                at += length;
            }
            else if (tag == ReplayFormat.End)
            {
                if (bytes.Length - at < 10)
                {
                    break;
                }

                outcome = new ReplayOutcome(bytes[at + 1] != 0, BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 2)..]), BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 6)..]));
                at += 10;
            }
            else
            {
                throw new InvalidDataException($"it holds an unknown record ({tag}) after frame {frames.Count}");
            }
        }

        return new ReplayFile(header, frames, outcome);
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
            return value;
        }
    }
}
