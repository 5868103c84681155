using Raylib_cs;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The window's icon, drawn in code: a blue maze tile with its walls, the orange runner near the bottom and the
/// anchor it is chained to, readable down to the 16 pixels of a task bar.
/// </summary>
internal static class WindowIcon
{
    private const int Size = 64;

    public static void Apply()
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        var wall = new Color(0, 120, 220, 255);
        var floor = new Color(120, 196, 255, 255);

        Raylib.ImageDrawRectangle(ref image, 2, 2, Size - 4, Size - 4, wall);
        Raylib.ImageDrawRectangle(ref image, 8, 8, Size - 16, Size - 16, floor);

        // Walls inside: an S-shaped way from the bottom left to the top right.
        Raylib.ImageDrawRectangle(ref image, 8, 22, 34, 7, wall);
        Raylib.ImageDrawRectangle(ref image, 22, 38, 34, 7, wall);

        // The finish at the top right, the anchor at the bottom right, the runner beside it with its chain.
        Raylib.ImageDrawRectangle(ref image, 44, 10, 10, 10, new Color(255, 200, 40, 255));
        Raylib.ImageDrawCircle(ref image, 47, 51, 5, new Color(70, 74, 88, 255));
        Raylib.ImageDrawLine(ref image, 47, 51, 24, 52, new Color(60, 60, 60, 255));
        Raylib.ImageDrawLine(ref image, 47, 52, 24, 53, new Color(60, 60, 60, 255));
        Raylib.ImageDrawCircle(ref image, 20, 51, 7, new Color(255, 128, 48, 255));
        Raylib.ImageDrawCircle(ref image, 20, 45, 4, new Color(255, 214, 170, 255));

        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
