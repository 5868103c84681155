namespace TetherMaze.Desktop.Rendering;

/// <summary>How the camera shows a level being played.</summary>
public enum CameraView
{
    /// <summary>The whole maze, tilt and all, from a three-quarter angle.</summary>
    Overview,

    /// <summary>Close behind the character, with the whole maze in a map at the side.</summary>
    Close,
}
