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

    private static Task<Glyphs?>? s_preparing;

    /// <summary>
    /// Starts finding the font and drawing its letters into an atlas on another thread: none of that needs the
    /// window, and it would otherwise wait for the window's start. <see cref="Load"/> takes what it made.
    /// </summary>
    public static void PrepareBeforeTheWindow() => s_preparing ??= Task.Run(Glyphs.Rasterise);

    /// <summary>The font, with the window open; the letters prepared beforehand are used when there are any.</summary>
    public static UiFont Load()
    {
        var preparing = s_preparing ?? Task.Run(Glyphs.Rasterise);
        s_preparing = null;
        if (preparing.GetAwaiter().GetResult() is { } glyphs)
        {
            var font = glyphs.ToFont();
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return new UiFont(font, owned: true, glyphs.Path);
        }

        return new UiFont(Raylib.GetFontDefault(), owned: false, "raylib default");
    }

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

    /// <summary>
    /// A TTF's printable ASCII letters drawn at <see cref="BaseSize"/> and packed into one image, as raylib's own
    /// font loading does before it makes the texture: the part that needs no OpenGL.
    /// </summary>
    private sealed unsafe class Glyphs(string path, GlyphInfo* glyphs, int count, Rectangle* recs, Image atlas)
    {
        // raylib's default padding around each letter in the atlas.
        private const int Padding = 4;
        private const int Printable = 95;

        public string Path => path;

        public static Glyphs? Rasterise()
        {
            if (FontLocator.Find() is not { } path)
            {
                return null;
            }

            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            {
                glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, null, Printable, FontType.Default);
            }

            if (glyphs == null)
            {
                return null;
            }

            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Printable, BaseSize, Padding, 0);

            // The letters' own images are cut from the atlas, as raylib keeps them, before its smaller levels are
            // added: made here rather than by the driver, which on a software renderer takes a tenth of a second
            // for them while the window waits.
            for (int i = 0; i < Printable; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }

            Raylib.ImageMipmaps(&atlas);
            return new Glyphs(path, glyphs, Printable, recs, atlas);
        }

        /// <summary>The font with its texture, its smaller levels included.</summary>
        public Font ToFont()
        {
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = count,
                GlyphPadding = Padding,
                Texture = Raylib.LoadTextureFromImage(atlas),
                Recs = recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(atlas);
            return font;
        }
    }
}
