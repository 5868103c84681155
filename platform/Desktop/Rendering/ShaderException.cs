namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// A shader of the game's that the display's driver would not compile: a display that cannot draw the game, told
/// like the other display faults, in one line.
/// </summary>
internal sealed class ShaderException(string which)
    : InvalidOperationException($"No usable display: {which} did not compile on this display's driver (TetherMaze needs OpenGL 3.3 with GLSL 3.30).");
