namespace TetherMaze.Engine.Replays;

/// <summary>
/// The replay file's layout, shared by <see cref="ReplayWriter"/> and <see cref="ReplayFile"/>. After the magic
/// and the header (game version and the maths' fingerprint, each a length byte and UTF-8; the coins, maze and level
/// of the attempt as it began, as int32; a byte, 1 when the maze was practised) come the records of the attempt's frames, from the one in which it began, of one tag byte each:
/// <list type="bullet">
/// <item><see cref="Reading"/>: the next game frame's input: a byte of the three switches and which of the five
/// vectors changed since the last frame, then each changed vector as two little-endian floats (bit for bit);</item>
/// <item><see cref="Repeat"/> + n (1 to 127): the last frame's input again for n more frames, counted up in place
/// as the frames come, so a still stick costs a byte every two seconds;</item>
/// <item><see cref="CommandReading"/>: a reading as above followed by one byte, the command asked for in that frame
/// (1 to 254; files written before commands existed never hold one, and read the same);</item>
/// <item><see cref="TopCommandReading"/>: a reading as above whose frame asks for command 255, which needs no byte
/// of its own;</item>
/// <item><see cref="End"/>: the outcome: won (a byte), game frames from the chain being ready, coins (two int32).</item>
/// </list>
/// A file that stops inside a record was cut off (the game was killed): it holds the frames before that record.
/// Layout 1 held every frame since the game's start, layout 2 no fingerprint; neither is read any more.
/// </summary>
internal static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "TMREPLAY"u8;

    public const byte FormatVersion = 3;

    /// <summary>Coins, maze and level (int32) and the practice byte.</summary>
    public const int HeaderNumbersLength = 13;

    public const byte Reading = 0x00;
    public const byte End = 0x01;
    public const byte CommandReading = 0x02;
    public const byte TopCommandReading = 0x03;
    public const int TopCommand = Input.InputState.MaxCommand;
    public const byte Repeat = 0x80;
    public const int MaxRepeat = 0x7F;

    public const byte PressBegan = 1 << 0;
    public const byte PointerDown = 1 << 1;
    public const byte KeysLastUsed = 1 << 2;
    public const byte PointerPosition = 1 << 3;
    public const byte PressOrigin = 1 << 4;
    public const byte KeyAxis = 1 << 5;
    public const byte GamepadAxis = 1 << 6;
    public const byte ScreenSize = 1 << 7;
}
