using System.Numerics;
using Raylib_cs;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The font for on-screen text: a system TTF when one is found, else raylib's built-in font. The TTF's letters are
/// drawn at a few sizes, each text from the smallest at least its size: read bilinearly from letters at most twice
/// their drawn size, small text comes out a little crisper than from the smaller levels of one big atlas, and no
/// such levels need making. (On a software renderer the frame's cost stayed within measuring noise.)
/// </summary>
internal sealed class UiFont : IDisposable
{
    // Big enough that title letters are not blown up from a small bitmap; each size half the one above it.
    private static readonly int[] BaseSizes = [28, 56, 112];

    private readonly Font[] _fonts;
    private readonly bool _owned;

    private UiFont(Font[] fonts, bool owned, string source)
    {
        _fonts = fonts;
        _owned = owned;
        Source = source;
    }

    /// <summary>The file the font came from, or "raylib default".</summary>
    public string Source { get; }

    private static Task<Glyphs[]?>? s_preparing;

    /// <summary>
    /// Starts finding the font and drawing its letters into atlases on another thread: none of that needs the
    /// window, and it would otherwise wait for the window's start. <see cref="Load"/> takes what it made.
    /// </summary>
    public static void PrepareBeforeTheWindow() => s_preparing ??= Task.Run(Glyphs.Rasterise);

    /// <summary>The font, with the window open; the letters prepared beforehand are used when there are any.</summary>
    public static UiFont Load()
    {
        var preparing = s_preparing ?? Task.Run(Glyphs.Rasterise);
        s_preparing = null;
        if (preparing.GetAwaiter().GetResult() is { } sizes)
        {
            var fonts = new Font[sizes.Length];
            for (int i = 0; i < sizes.Length; i++)
            {
                fonts[i] = sizes[i].ToFont();
                Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
            }

            return new UiFont(fonts, owned: true, sizes[0].Path);
        }

        return new UiFont([Raylib.GetFontDefault()], owned: false, "raylib default");
    }

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(For(size), text, size, Spacing(size));

    /// <summary>Text with its top left at <paramref name="position"/>; the soft drop shadow lets it read over any part of the maze.</summary>
    public void Draw(string text, Vector2 position, float size, Color color, bool shadow = true)
    {
        var font = For(size);
        float spacing = Spacing(size);
        if (shadow)
        {
            var shade = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f));
            var offset = new Vector2(MathF.Max(1f, size * 0.035f), MathF.Max(1.5f, size * 0.06f));
            Raylib.DrawTextEx(font, text, position + offset, size, spacing, shade);
        }

        Raylib.DrawTextEx(font, text, position, size, spacing, color);
    }

    /// <summary>
    /// The letters text of <paramref name="size"/> is drawn and measured with: the smallest drawn at least that big,
    /// else the biggest. Measuring with the same letters as drawing keeps a laid-out line's width true.
    /// </summary>
    private Font For(float size)
    {
        foreach (var font in _fonts)
        {
            if (font.BaseSize >= size)
            {
                return font;
            }
        }

        return _fonts[^1];
    }

    private static float Spacing(float size) => size / 16f;

    public void Dispose()
    {
        if (_owned)
        {
            foreach (var font in _fonts)
            {
                Raylib.UnloadFont(font);
            }
        }
    }

    /// <summary>
    /// A TTF's printable ASCII letters drawn at one of the <see cref="BaseSizes"/> and packed into one image, as raylib's own
    /// font loading does before it makes the texture: the part that needs no OpenGL.
    /// </summary>
    private sealed unsafe class Glyphs(string path, int baseSize, GlyphInfo* glyphs, int count, Rectangle* recs, Image atlas)
    {
        // raylib's default padding around each letter in the atlas.
        private const int Padding = 4;
        private const int Printable = 95;

        public string Path => path;

        /// <summary>The letters at every one of the <see cref="BaseSizes"/>, smallest first; null without a usable TTF.</summary>
        public static Glyphs[]? Rasterise()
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

            var sizes = new Glyphs[BaseSizes.Length];
            for (int i = 0; i < sizes.Length; i++)
            {
                if (RasteriseAt(path, data, BaseSizes[i]) is not { } made)
                {
                    for (int j = 0; j < i; j++)
                    {
                        sizes[j].Free();
                    }

                    return null;
                }

                sizes[i] = made;
            }

            return sizes;
        }

        private static Glyphs? RasteriseAt(string path, byte[] data, int baseSize)
        {
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            {
                glyphs = Raylib.LoadFontData(bytes, data.Length, baseSize, null, Printable, FontType.Default);
            }

            if (glyphs == null)
            {
                return null;
            }

            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Printable, baseSize, Padding, 0);

            // The letters' own images are cut from the atlas, as raylib keeps them.
            for (int i = 0; i < Printable; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }

            return new Glyphs(path, baseSize, glyphs, Printable, recs, atlas);
        }

        /// <summary>What <see cref="ToFont"/> would have handed on, for letters that are not used.</summary>
        public void Free()
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
        }

        /// <summary>The font with its texture.</summary>
        public Font ToFont()
        {
            var font = new Font
            {
                BaseSize = baseSize,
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
