/*
 * Turns a trace file into typed records in file order, so that a test can assert on what the game
 * reported frame by frame.
 */
using System.Text.Json;

namespace TetherMaze.Tests.Desktop;

/// <summary>The game's --trace file: one JSON object per frame drawn, read back as records.</summary>
internal sealed record WindowTrace(
    long Frame,
    long GameFrames,
    bool Paused,
    string? Overlay,
    string Screen,
    double LevelTime,
    string LevelCoins,
    float TiltX,
    float TiltZ,
    float KeyX,
    float KeyY,
    string Bodies,
    string Chain,
    float Width,
    float Height,
    bool Fullscreen,
    bool Mute,
    bool Focused,
    string? Banner,
    int Practice = 0,
    bool Ghost = false,
    float GhostVisibility = 0f,
    bool RetryOffered = false,
    string[]? Menu = null,
    string? ControlsHelp = null,
    float Stretch = 0f,
    string? PracticeLevel = null,
    string? SelectChoice = null)
{
    /// <summary>
    /// Lets camel-case JSON names bind to the Pascal-case parameters; without it such a name is
    /// skipped silently and its value stays at the default.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    /// <summary>
    /// An empty file gives an empty list, but a blank or half-written line throws, so read once the
    /// game has finished writing.
    /// </summary>
    public static List<WindowTrace> Read(string path) =>
        File.ReadAllLines(path).Select(line => JsonSerializer.Deserialize<WindowTrace>(line, Options)!).ToList();

    /// <summary>The largest tilt about either axis, in degrees.</summary>
    public float Tilt => MathF.Max(MathF.Abs(TiltX), MathF.Abs(TiltZ));
}
