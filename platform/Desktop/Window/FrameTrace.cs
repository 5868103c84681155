/*
 * Turns the state of a drawn frame into one line of JSON for another program to read. TryOpen
 * makes the only instance, since the constructor is private, and the window loop then calls Write
 * once per drawn frame, for the game and for the level editor alike. Write gathers values from the
 * scene and from ITracedWindow, with private helpers for the tilt and the two fingerprints. It
 * builds each line in a buffer kept between calls, then sends it to the file, so calls must not
 * overlap. Dispose closes the file, after which Write can no longer be used.
 */
using TetherMaze.Scripts;
using System.Numerics;
using System.Text.Json;
using TetherMaze.Autopilot;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Rope;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Engine.Core;

namespace TetherMaze.Desktop.Window;

/// <summary>
/// --trace FILE: one JSON object a line for every frame drawn, saying what a watcher outside the process cannot
/// see: whether the game is paused and what overlay shows, the screen, the level's clock and coins, the tilt, the
/// keys, the window, and fingerprints of every body and of the chain (equal fingerprints: nothing moved).
/// </summary>
internal sealed class FrameTrace : IDisposable
{
    private readonly StreamWriter _writer;
    /// <summary>
    /// Kept from frame to frame so its memory is reused; each line replaces the one before.
    /// </summary>
    private readonly MemoryStream _buffer = new();

    private FrameTrace(StreamWriter writer) => _writer = writer;

    /// <summary>A trace writing to <paramref name="path"/>, or null with the reason when the file cannot be made.</summary>
    public static FrameTrace? TryOpen(string path, out string? problem)
    {
        try
        {
            // An existing file at this path is emptied, not added to. AutoFlush pushes each line
            // out as it is written, so a run that ends abruptly still leaves its finished lines.
            problem = null;
            return new FrameTrace(new StreamWriter(path, append: false) { AutoFlush = true });
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"Cannot write the trace '{path}': {failure.Message}";
            return null;
        }
    }

    public void Write(long frame, Scene scene, ITracedWindow session, Vector2 window)
    {
        // Emptying the stream also brings its position back to the start, so a short line carries
        // no tail of a longer one.
        _buffer.SetLength(0);
        // The JSON writer holds output back until it is disposed, so this block has to close
        // before the buffer is read.
        using (var json = new Utf8JsonWriter(_buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame);
            json.WriteNumber("gameFrames", scene.FrameCount);
            json.WriteBoolean("paused", session.Paused);
            // A null string is written as a JSON null, so the key is present either way.
            json.WriteString("overlay", session.Overlay);
            json.WriteNumber("practice", session.PracticeMaze);
            json.WriteString("practiceLevel", session.PracticeLevel);
            json.WriteString("selectChoice", session.SelectChoice);
            json.WriteBoolean("ghost", session.Ghost is not null);
            json.WriteNumber("ghostVisibility", session.GhostVisibility);
            json.WriteString("screen", ScreenView.Shown(scene).ToString());
            json.WriteBoolean("retryOffered", ScreenView.RetryOffered(scene));
            json.WriteNumber("levelTime", session.Record.Seconds);
            json.WriteString("levelCoins", session.Record.CoinsText);
            var tilt = Tilt(scene);
            json.WriteNumber("tiltX", tilt.X);
            json.WriteNumber("tiltZ", tilt.Y);
            json.WriteNumber("keyX", scene.Input.KeyAxis.X);
            json.WriteNumber("keyY", scene.Input.KeyAxis.Y);
            // The ratio is 1 at rest length and 1.1 when a tenth longer. Zero means no chain is in
            // the solver; the test on RestLength also avoids a division by zero, whose result the
            // JSON writer would refuse.
            json.WriteNumber("stretch", scene.FindObjectOfType<RopeActor>() is { IsInSolver: true, RestLength: > 0f } rope ? rope.CurrentLength / rope.RestLength : 0f);
            // Sixteen hex digits in a string, because many JSON readers hold numbers as doubles
            // and would round a 64-bit value.
            json.WriteString("bodies", BodyPrint(scene).ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("chain", ChainPrint(scene).ToString("x16", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteNumber("width", window.X);
            json.WriteNumber("height", window.Y);
            json.WriteBoolean("fullscreen", session.Fullscreen);
            json.WriteBoolean("mute", session.Mute);
            json.WriteBoolean("focused", session.Focused);
            json.WriteString("banner", session.Banner);
            json.WriteString("controlsHelp", session.ControlsHelp);
            // Without a menu the key is left out altogether, unlike the null strings above.
            if (session.Menu is { } lines)
            {
                json.WriteStartArray("menu");
                foreach (var line in lines)
                {
                    json.WriteStringValue(line);
                }

                json.WriteEndArray();
            }
            json.WriteEndObject();
        }

        // GetBuffer returns the whole allocation, so the length limits the text to this frame's
        // bytes.
        _writer.WriteLine(System.Text.Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length));
    }

    public void Dispose() => _writer.Dispose();

    private static Vector2 Tilt(Scene scene)
    {
        if (scene.FindObjectOfType<GameController>(includeInactive: true) is not { } tilt)
        {
            return Vector2.Zero;
        }

        var euler = Rotation.ToEuler(tilt.Transform.Rotation);
        // Angles above 180 become negative: 350 turns into -10, while 10 stays. The Y of the
        // result carries the rotation about Z.
        return new Vector2(euler.X > 180f ? euler.X - 360f : euler.X, euler.Z > 180f ? euler.Z - 360f : euler.Z);
    }

    private static ulong BodyPrint(Scene scene)
    {
        ulong hash = 14695981039346656037UL;
        // The order of the bodies counts, as each step mixes into the hash so far.
        foreach (var body in scene.FindObjectsOfType<RigidBody>(includeInactive: true))
        {
            hash = Mix(hash, body.Transform.Position);
            hash = Mix(hash, body.Velocity);
            var rotation = body.Transform.Rotation;
            // W is not mixed in; in a unit quaternion the other three fix it up to its sign.
            hash = Mix(hash, new Vector3(rotation.X, rotation.Y, rotation.Z));
        }

        return hash;
    }

    private static ulong ChainPrint(Scene scene)
    {
        ulong hash = 14695981039346656037UL;
        // With no chain in the solver the start value is returned unchanged, so such frames all
        // compare equal.
        if (scene.FindObjectOfType<RopeActor>() is { IsInSolver: true } chain)
        {
            for (var i = 0; i < chain.ParticleCount; i++)
            {
                hash = Mix(hash, chain.GetParticleWorldPosition(i));
                hash = Mix(hash, chain.GetParticleVelocity(i));
            }
        }

        return hash;
    }

    private static ulong Mix(ulong hash, Vector3 value)
    {
        foreach (var part in (ReadOnlySpan<float>)[value.X, value.Y, value.Z])
        {
            // The raw bits are mixed, with no tolerance: the smallest change in a float shows, and
            // 0 and -0 count as different. The product wraps around at 64 bits.
            hash = (hash ^ BitConverter.SingleToUInt32Bits(part)) * 1099511628211UL;
        }

        return hash;
    }
}

/// <summary>What the trace tells of the window around the game: the game's own window, or the replay's.</summary>
internal interface ITracedWindow
{
    bool Paused { get; }

    string? Overlay { get; }

    int PracticeMaze { get; }

    string? PracticeLevel { get; }

    string? SelectChoice { get; }

    /// <summary>
    /// The trace records only whether this is null, not the position.
    /// </summary>
    Vector3? Ghost { get; }

    float GhostVisibility { get; }

    Overlays.LevelRecord Record { get; }

    bool Fullscreen { get; }

    bool Mute { get; }

    bool Focused { get; }

    string? Banner { get; }

    /// <summary>The lines of the menu page that shows (rows, then the help under them), or null.</summary>
    IEnumerable<string>? Menu { get; }

    /// <summary>The title's line naming the controls.</summary>
    string? ControlsHelp { get; }
}
