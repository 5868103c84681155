using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts;

namespace TetherMaze.Desktop.Ghosts;

/// <summary>
/// Where the character was, in the maze's own frame, after each game frame of one winning run from the chain being
/// ready to the finish: what the ghost follows. A replay holds inputs, and only the whole game from its start plays
/// back to the bit, so the path of the best run is kept beside its replay ("maze-N-best.ghost") instead of being
/// played again. The file: "TMGHOST", a format byte, the game's version, the frame count, three floats a frame.
/// </summary>
internal sealed record GhostTrack(string Version, IReadOnlyList<Vector3> Positions)
{
    /// <summary>Five minutes of game frames: a longer run is no best worth following (and its file stays small).</summary>
    public const int MaxFrames = 5 * 60 * 60;

    private const byte FormatVersion = 1;

    /// <summary>The longest track: the longest version, <see cref="MaxFrames"/> positions.</summary>
    private const int MaxLength = 7 + 1 + 1 + byte.MaxValue + 4 + (MaxFrames * 12);

    private static ReadOnlySpan<byte> Magic => "TMGHOST"u8;

    public static string PathFor(string replaysFolder, int maze) =>
        Path.Combine(replaysFolder, ReplayNames.Group(maze) + "-best.ghost");

    public byte[] ToBytes()
    {
        var version = Encoding.UTF8.GetBytes(Version);
        var bytes = new byte[Magic.Length + 1 + 1 + version.Length + 4 + (Positions.Count * 12)];
        Magic.CopyTo(bytes);
        int at = Magic.Length;
        bytes[at++] = FormatVersion;
        bytes[at++] = (byte)version.Length;
        version.CopyTo(bytes, at);
        at += version.Length;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), Positions.Count);
        at += 4;
        foreach (var position in Positions)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), position.X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 4), position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 8), position.Z);
            at += 12;
        }

        return bytes;
    }

    /// <summary>The track in <paramref name="bytes"/>, or null for anything that is not a whole track of this layout.</summary>
    public static GhostTrack? Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Magic.Length + 2 || !bytes[..Magic.Length].SequenceEqual(Magic) || bytes[Magic.Length] != FormatVersion)
        {
            return null;
        }

        int at = Magic.Length + 1;
        int versionLength = bytes[at++];
        if (bytes.Length < at + versionLength + 4)
        {
            return null;
        }

        string version = Encoding.UTF8.GetString(bytes.Slice(at, versionLength));
        at += versionLength;
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        at += 4;
        if (count < 0 || count > MaxFrames || bytes.Length != at + (count * 12))
        {
            return null;
        }

        var positions = new Vector3[count];
        for (var i = 0; i < count; i++, at += 12)
        {
            positions[i] = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(bytes[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 8)..]));
        }

        return new GhostTrack(version, positions);
    }

    /// <summary>
    /// The track kept at <paramref name="path"/>, or null when there is none or it cannot be read. The game's own
    /// file: a link there is not followed, and nothing is read that is no plain file of a size a track can have.
    /// </summary>
    public static GhostTrack? TryRead(string path)
    {
        try
        {
            return SmallFile.Read(path, MaxLength, followLinks: false).Bytes is { } bytes ? Parse(bytes) : null;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Replaces the track at <paramref name="path"/>; a link there is moved aside with a warning, never written through.</summary>
    public void Write(string path, ILog log)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        SmallFile.ReplaceOwn(path, ToBytes(), log, "Ghost file");
    }
}
