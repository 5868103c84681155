using System.Numerics;
using Raylib_cs;

namespace TetherMaze.Desktop.Rendering;

/// <summary>The font for on-screen text: a system TTF when one is found, else raylib's built-in font.</summary>
internal sealed class UiFont : IDisposable
{
    private const int BaseSize = 64;

    private readonly bool _owned;

    private UiFont(Font font, bool owned, string source)
    {
        Font = font;
        _owned = owned;
        Source = source;
    }

    public Font Font { get; }

    /// <summary>The file the font came from, or "raylib default".</summary>
    public string Source { get; }

    public static UiFont Load()
    {
        if (FontLocator.Find() is { } path)
        {
            var font = Raylib.LoadFontEx(path, BaseSize, null!, 0);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new UiFont(font, owned: true, path);
            }

            Raylib.UnloadFont(font);
        }

        return new UiFont(Raylib.GetFontDefault(), owned: false, "raylib default");
    }

    /// <summary>Text with a soft drop shadow, so that it reads over any part of the maze.</summary>
    public void Draw(string text, Vector2 position, float size, Color color)
    {
        float spacing = size / 16f;
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
        Raylib.DrawTextEx(Font, text, position + new Vector2(2f, 3f), size, spacing, shadow);
        Raylib.DrawTextEx(Font, text, position, size, spacing, color);
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
