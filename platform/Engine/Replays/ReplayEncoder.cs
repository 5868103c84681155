/*
 * Turns each frame's input into the record bytes that ReplayFile reads back. Append compares the
 * frame with the last one: an equal frame goes into a run byte, a different one is encoded as a
 * reading that holds only the vectors that changed. Both depend on the frames before them, so
 * frames must be appended in playing order. A caller that copies the bytes elsewhere must rewrite
 * from the offset Append returns.
 */
using System.Buffers.Binary;
using System.Numerics;
using TetherMaze.Engine.Input;

namespace TetherMaze.Engine.Replays;

/// <summary>
/// Encodes the input of game frame after game frame (<see cref="ReplayFormat"/>) into a buffer that grows at its
/// end; a frame like the last only counts up the run byte at the end.
/// </summary>
public sealed class ReplayEncoder
{
    /// <summary>
    /// Largest reading: tag and flags, five vectors of two floats, and a command byte, 43 bytes in
    /// all.
    /// </summary>
    private readonly byte[] _record = new byte[2 + (5 * 8) + 1];
    private byte[] _bytes = new byte[4096];
    private InputReading _last = InputReading.Idle;
    /// <summary>
    /// Count held by the run byte at the end of the buffer; zero when the buffer ends in a reading.
    /// </summary>
    private int _repeats;

    /// <summary>Game frames encoded so far.</summary>
    public int Frames { get; private set; }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, Length);

    /// <summary>Adds a frame's input; returns where the bytes changed (from there to the end is new or rewritten).</summary>
    public int Append(in InputReading reading)
    {
        int changedFrom;
        // The first frame is written as a reading even when it equals Idle, because the reader
        // rejects a repeat with no frame before it.
        if (Frames > 0 && SameBits(reading, _last))
        {
            // A full run byte is left alone and a new one begun: 128 repeats become one byte of
            // 127 and one of 1.
            if (_repeats is > 0 and < ReplayFormat.MaxRepeat)
            {
                _repeats++;
                changedFrom = Length - 1;
                _bytes[changedFrom] = (byte)(ReplayFormat.Repeat | _repeats);
            }
            else
            {
                _repeats = 1;
                changedFrom = Length;
                Add([(byte)(ReplayFormat.Repeat | 1)]);
            }
        }
        else
        {
            _repeats = 0;
            changedFrom = Length;
            Add(_record.AsSpan(0, Encode(reading, Frames == 0 ? InputReading.Idle : _last)));
            _last = reading;
        }

        Frames++;
        return changedFrom;
    }

    private void Add(ReadOnlySpan<byte> record)
    {
        if (Length + record.Length > _bytes.Length)
        {
            // One doubling is enough, since a record is far shorter than the buffer. Spans taken
            // from Bytes before this still show the old array.
            Array.Resize(ref _bytes, _bytes.Length * 2);
        }

        record.CopyTo(_bytes.AsSpan(Length));
        Length += record.Length;
    }

    private int Encode(in InputReading reading, in InputReading before)
    {
        byte flags = 0;
        flags |= reading.PressBegan ? ReplayFormat.PressBegan : (byte)0;
        flags |= reading.PointerDown ? ReplayFormat.PointerDown : (byte)0;
        flags |= reading.KeysLastUsed ? ReplayFormat.KeysLastUsed : (byte)0;
        int length = 2;
        // The order of these calls is the layout: the reader takes the vectors in the same order.
        Put(reading.PointerPosition, before.PointerPosition, ReplayFormat.PointerPosition);
        Put(reading.PressOrigin, before.PressOrigin, ReplayFormat.PressOrigin);
        Put(reading.KeyAxis, before.KeyAxis, ReplayFormat.KeyAxis);
        Put(reading.GamepadAxis, before.GamepadAxis, ReplayFormat.GamepadAxis);
        Put(reading.ScreenSize, before.ScreenSize, ReplayFormat.ScreenSize);
        _record[0] = ReplayFormat.Reading;
        // Stored only now, because Put adds a flag bit for each vector it writes.
        _record[1] = flags;
        if (reading.Command == ReplayFormat.TopCommand)
        {
            _record[0] = ReplayFormat.TopCommandReading;
        }
        else if (reading.Command != 0)
        {
            _record[0] = ReplayFormat.CommandReading;
            _record[length++] = (byte)reading.Command;
        }

        return length;

        void Put(Vector2 now, Vector2 was, byte bit)
        {
            if (BitEqual(now, was))
            {
                return;
            }

            flags |= bit;
            BinaryPrimitives.WriteSingleLittleEndian(_record.AsSpan(length), now.X);
            BinaryPrimitives.WriteSingleLittleEndian(_record.AsSpan(length + 4), now.Y);
            length += 8;
        }
    }

    private static bool SameBits(in InputReading a, in InputReading b) =>
        a.PressBegan == b.PressBegan && a.PointerDown == b.PointerDown && a.KeysLastUsed == b.KeysLastUsed
        && BitEqual(a.PointerPosition, b.PointerPosition) && BitEqual(a.PressOrigin, b.PressOrigin)
        && BitEqual(a.KeyAxis, b.KeyAxis) && BitEqual(a.GamepadAxis, b.GamepadAxis) && BitEqual(a.ScreenSize, b.ScreenSize)
        && a.Command == b.Command;

    /// <summary>
    /// Compares bits, not values, so 0 and -0 differ and playback gets exactly the recorded floats.
    /// </summary>
    private static bool BitEqual(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);
}
