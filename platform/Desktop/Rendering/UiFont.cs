using System.Numerics;
using Raylib_cs;

namespace TetherMaze.Desktop.Rendering;

/// <summary>The font for on-screen text: a system TTF when one is found, else raylib's built-in font.</summary>
internal sealed class UiFont : IDisposable
{
    // Big enough that title letters are not blown up from a small bitmap; mipmaps keep the small ones crisp.
    private const int BaseSize = 112;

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
                var texture = font.Texture;
                Raylib.GenTextureMipmaps(ref texture);
                font.Texture = texture;
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new UiFont(font, owned: true, path);
            }

            Raylib.UnloadFont(font);
        }

        return new UiFont(Raylib.GetFontDefault(), owned: false, "raylib default");
    }

    /// <summary>Width and height of <paramref name="text"/> drawn <paramref name="size"/> pixels high.</summary>
    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    /// <summary>Text with its top left at <paramref name="position"/>; the soft drop shadow lets it read over any part of the maze.</summary>
    public void Draw(string text, Vector2 position, float size, Color color, bool shadow = true)
    {
        float spacing = Spacing(size);
        if (shadow)
        {
            var shade = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
            var offset = new Vector2(MathF.Max(1f, size * 0.035f), MathF.Max(1.5f, size * 0.06f));
            Raylib.DrawTextEx(Font, text, position + offset, size, spacing, shade);
        }

        Raylib.DrawTextEx(Font, text, position, size, spacing, color);
    }

    private static float Spacing(float size) => size / 16f;

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
