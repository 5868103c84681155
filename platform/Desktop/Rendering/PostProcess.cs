using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The 3D view is drawn into an off-screen image and then put on the screen over the backdrop (a soft glow in
/// the middle of the camera's background colour), its edges smoothed by FXAA, within the rectangle that the 3D
/// content covers; around it the backdrop alone is drawn, without reading the image.
/// <para>
/// Why not 4x multisampling: on a software renderer it multiplies the cost of every pixel and of every small
/// triangle, and costs more than the whole frame does without it. FXAA is a few texture reads a pixel, spent
/// only on the rectangle the 3D content covers; elsewhere the pass lays the backdrop alone, which is what a
/// blended backdrop drawn under the maze used to cost.
/// </para>
/// <para>
/// The image is cleared to transparent black and the maze is drawn opaque, so its alpha says how much of each
/// pixel is covered: whatever is blended into it (the sparks) must add its coverage to alpha as well.
/// </para>
/// <para>
/// Below full scale the image is smaller than the screen: the backdrop is laid into the image, at the image's size
/// (a gradient loses nothing by it): first, under a picture blended over it (the title's), or else behind the opaque
/// meshes once they are drawn, only where the depth buffer is still empty, so that no gradient is worked out under
/// the maze. The opaque image is then stretched over the whole screen by bilinear reads,
/// which already soften its edges. That stretch is the driver's own framebuffer blit (a plain textured quad where
/// there is none), the cheapest way a software renderer has, with no per-pixel work of ours on the screen's
/// pixels; FXAA is left out. Inside the image, 2D drawing keeps the screen's coordinates.
/// </para>
/// </summary>
internal sealed class PostProcess : IDisposable
{
    /// <summary>FXAA's reads reach a pixel beyond the one smoothed: the smoothed rectangle grows by this much.</summary>
    public const int Margin = 2;

    // At full scale the shaders read the image texel under the pixel drawn: the image and the screen have the same
    // size and the same bottom-up rows, so no texture coordinate is needed.
    private const string Backdrop = """
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        uniform vec2 screenSize;
        uniform vec3 backgroundColor;
        uniform vec3 glowColor;
        uniform vec3 skyColor;

        out vec4 finalColor;

        // A sky over a far, darker ground, a haze of the level's colour on the horizon between them, and the
        // glow in the middle behind the maze.
        vec3 backdrop()
        {
            float radius = 0.5 * max(screenSize.x, screenSize.y);
            float t = clamp(length(gl_FragCoord.xy - 0.5 * screenSize) / radius, 0.0, 1.0);
            float y = gl_FragCoord.y / screenSize.y - 0.62;
            vec3 world = y > 0.0 ? mix(backgroundColor, skyColor, min(y * 2.6, 1.0)) : backgroundColor * (1.0 + 1.2 * y);
            world += (skyColor - backgroundColor) * 0.7 * max(1.0 - abs(y) * 9.0, 0.0);
            return mix(glowColor, world, t);
        }
        """;

    // Outside the rectangle that the 3D content covers the image is empty: only the backdrop is left to draw.
    private const string BackdropSource = "#version 330\n" + Backdrop + """

        void main()
        {
            finalColor = vec4(backdrop(), 1.0);
        }
        """;

    private const string PlainSource = "#version 330\n" + Backdrop + """

        void main()
        {
            vec4 c = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0);
            finalColor = vec4(c.rgb + (1.0 - c.a) * backdrop(), 1.0);
        }
        """;

    // FXAA in its smallest form: the diagonal neighbours give the edge's direction, two bilinear reads along it
    // give the smoothed colour. Luma is green over the backdrop: enough to find an edge, and cheap.
    private const string SmoothSource = "#version 330\n" + Backdrop + """

        const float reduceMul = 1.0 / 8.0;
        const float reduceMin = 1.0 / 128.0;
        const float spanMax = 8.0;

        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec3 under = backdrop();
            vec4 nw = texelFetch(texture0, p + ivec2(-1, 1), 0);
            vec4 ne = texelFetch(texture0, p + ivec2(1, 1), 0);
            vec4 sw = texelFetch(texture0, p + ivec2(-1, -1), 0);
            vec4 se = texelFetch(texture0, p + ivec2(1, -1), 0);
            vec4 luma = vec4(nw.g, ne.g, sw.g, se.g) + (1.0 - vec4(nw.a, ne.a, sw.a, se.a)) * under.g;

            vec2 dir = vec2((luma.z + luma.w) - (luma.x + luma.y), (luma.x + luma.z) - (luma.y + luma.w));
            float reduce = max(dot(luma, vec4(0.25 * reduceMul)), reduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-spanMax), vec2(spanMax)) * texelSize;

            vec2 uv = gl_FragCoord.xy * texelSize;
            vec4 c = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)) + texture(texture0, uv + dir * (1.0 / 6.0)));
            finalColor = vec4(c.rgb + (1.0 - c.a) * under, 1.0);
        }
        """;

    private readonly Pass _backdrop = new(BackdropSource);
    private readonly Pass _plain = new(PlainSource);
    private readonly Pass _smooth = new(SmoothSource);
    private RenderTexture2D _target;

    /// <summary>Smooth the edges (the settings' anti-aliasing switch); off, the pass only lays the backdrop.</summary>
    public bool AntiAliasing { get; set; } = true;

    private int _screenWidth;
    private int _screenHeight;
    private float _scale = 1f;
    private Colours _colours;
    private bool _backdropBehind;

    /// <summary>The image's size against the screen's on each side, in (0, 1].</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = Math.Clamp(value, 0.25f, 1f);
    }

    /// <summary>The image's size for a screen of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static (int Width, int Height) ImageSize(int width, int height, float scale) =>
        scale >= 1f ? (width, height) : (Math.Max(1, (int)MathF.Ceiling(width * scale)), Math.Max(1, (int)MathF.Ceiling(height * scale)));

    /// <summary>
    /// Starts drawing into the off-screen image; <see cref="End"/> puts it on screen over the backdrop of
    /// <paramref name="background"/>, whose sky takes a little of <paramref name="tint"/> (the level's own colour).
    /// <paramref name="backdropBehind"/>: below full scale, the backdrop waits for <see cref="FillBackdropBehind"/>
    /// instead of going into the image first; for drawings that are all opaque until then.
    /// </summary>
    public void Begin(int width, int height, ColorF background, ColorF? tint = null, bool backdropBehind = false)
    {
        _screenWidth = width;
        _screenHeight = height;
        _colours = new Colours(background, tint);
        var (imageWidth, imageHeight) = ImageSize(width, height, _scale);
        if (_target.Texture.Width != imageWidth || _target.Texture.Height != imageHeight)
        {
            if (_target.Id != 0)
            {
                Raylib.UnloadRenderTexture(_target);
            }

            _target = Raylib.LoadRenderTexture(imageWidth, imageHeight);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);

            // Clamped reads are the software renderer's cheaper kind, and the stretch never reaches past an edge.
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        bool scaled = imageWidth != width || imageHeight != height;
        _backdropBehind = scaled && backdropBehind;
        if (scaled)
        {
            // The backdrop goes into the stretched image itself; over it the image is opaque.
            if (!_backdropBehind)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                DrawImageBackdrop(atFarPlane: false);
                Rlgl.EnableColorBlend();
            }

            // 2D drawing into the image (the title's maze) keeps the screen's coordinates; 3D sets its own matrices.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, width, height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
        }
    }

    /// <summary>
    /// Lays the backdrop that <see cref="Begin"/> left waiting into the pixels nothing has been drawn on yet (their
    /// depth still the cleared far plane), in a quad at the far plane; blending is left off. Call it with the depth
    /// test on, after the opaque meshes and before anything blended; <see cref="End"/> lays it if it was not.
    /// </summary>
    public void FillBackdropBehind()
    {
        if (!_backdropBehind)
        {
            return;
        }

        _backdropBehind = false;
        Rlgl.DrawRenderBatchActive();

        // The 3D matrices are put back afterwards; rlgl's own push in model-view mode would move vertices on the
        // processor instead of replacing the view.
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, _target.Texture.Width, _target.Texture.Height, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        DrawImageBackdrop(atFarPlane: true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    /// <summary>
    /// Back to the screen: the image over the backdrop. <paramref name="content"/> (screen pixels, top left first)
    /// must hold everything drawn into a full-size image: it is smoothed there, and only the backdrop is drawn around
    /// it. <paramref name="smooth"/> false leaves out the smoothing for this frame.
    /// </summary>
    public void End(Rectangle content, bool smooth = true)
    {
        if (_backdropBehind)
        {
            Rlgl.EnableDepthTest();
            FillBackdropBehind();
            Rlgl.DisableDepthTest();
        }

        Raylib.EndTextureMode();
        var texture = _target.Texture;
        int width = _screenWidth;
        int height = _screenHeight;

        // Every pixel is written whole: blending would only cost a read of what is underneath.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (texture.Width != width || texture.Height != height)
        {
            // The blit works in the window's framebuffer pixels, which a high-density display may have more of.
            if (!FramebufferBlit.TryStretchToScreen(_target.Id, texture.Width, texture.Height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
            {
                // A render texture is stored bottom up.
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
                Rlgl.DrawRenderBatchActive();
            }

            Rlgl.EnableColorBlend();
            return;
        }

        var area = Clip(content, width, height, Margin);
        var pass = AntiAliasing && smooth ? _smooth : _plain;
        var screen = new Vector2(width, height);
        pass.Draw(texture, screen, area, _colours);

        // The backdrop around it: the bands above and below, then left and right of the content.
        _backdrop.Draw(texture, screen, new Rectangle(0, 0, width, area.Y), _colours);
        _backdrop.Draw(texture, screen, new Rectangle(0, area.Y + area.Height, width, height - area.Y - area.Height), _colours);
        _backdrop.Draw(texture, screen, new Rectangle(0, area.Y, area.X, area.Height), _colours);
        _backdrop.Draw(texture, screen, new Rectangle(area.X + area.Width, area.Y, width - area.X - area.Width, area.Height), _colours);

        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _backdrop.Dispose();
        _plain.Dispose();
        _smooth.Dispose();
    }

    /// <summary>The backdrop over the whole image, at its size, drawn with the white texture.</summary>
    private void DrawImageBackdrop(bool atFarPlane)
    {
        int w = _target.Texture.Width;
        int h = _target.Texture.Height;
        var blank = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _backdrop.Draw(blank, new Vector2(w, h), new Rectangle(0, 0, w, h), _colours, atFarPlane);
    }

    /// <summary>Whole pixels inside the screen, grown by <paramref name="margin"/>; empty stays empty.</summary>
    private static Rectangle Clip(Rectangle area, int width, int height, int margin)
    {
        if (area.Width <= 0 || area.Height <= 0)
        {
            return default;
        }

        float left = Math.Clamp(MathF.Floor(area.X) - margin, 0, width);
        float top = Math.Clamp(MathF.Floor(area.Y) - margin, 0, height);
        float right = Math.Clamp(MathF.Ceiling(area.X + area.Width) + margin, 0, width);
        float bottom = Math.Clamp(MathF.Ceiling(area.Y + area.Height) + margin, 0, height);
        return new Rectangle(left, top, right - left, bottom - top);
    }

    /// <summary>The backdrop's colours: the camera's background, the glow behind the maze, the sky.</summary>
    private readonly record struct Colours(Vector3 Background, Vector3 Glow, Vector3 Sky)
    {
        public Colours(ColorF background, ColorF? tint)
            : this(
                new Vector3(background.R, background.G, background.B),
                new Vector3(Math.Min(1f, background.R + 0.07f), Math.Min(1f, background.G + 0.09f), Math.Min(1f, background.B + 0.13f)),

                // The sky takes a little of the level's own colour; without one it is the plain background.
                tint is { } t ? Vector3.Lerp(new Vector3(background.R, background.G, background.B), new Vector3(t.R, t.G, t.B), 0.28f) : new Vector3(background.R, background.G, background.B))
        {
        }
    }

    /// <summary>One of the pass's shaders with its uniforms.</summary>
    private sealed class Pass : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _texelSize;
        private readonly int _screenSize;
        private readonly int _backgroundColor;
        private readonly int _glowColor;
        private readonly int _skyColor;

        public Pass(string fragmentSource)
        {
            _shader = Raylib.LoadShaderFromMemory(null, fragmentSource);
            if (!Raylib.IsShaderValid(_shader))
            {
                throw new ShaderException("a post-process shader");
            }

            _texelSize = Raylib.GetShaderLocation(_shader, "texelSize");
            _screenSize = Raylib.GetShaderLocation(_shader, "screenSize");
            _backgroundColor = Raylib.GetShaderLocation(_shader, "backgroundColor");
            _glowColor = Raylib.GetShaderLocation(_shader, "glowColor");
            _skyColor = Raylib.GetShaderLocation(_shader, "skyColor");
        }

        /// <param name="atFarPlane">The quad at the far plane, behind whatever the depth buffer holds.</param>
        public void Draw(Texture2D image, Vector2 screen, Rectangle area, Colours colours, bool atFarPlane = false)
        {
            if (area.Width <= 0 || area.Height <= 0)
            {
                return;
            }

            Raylib.BeginShaderMode(_shader);
            Raylib.SetShaderValue(_shader, _texelSize, new Vector2(1f / image.Width, 1f / image.Height), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_shader, _screenSize, screen, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_shader, _backgroundColor, colours.Background, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _glowColor, colours.Glow, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _skyColor, colours.Sky, ShaderUniformDataType.Vec3);

            // Any quad with the image bound as texture0 will do: the shaders read it by pixel position.
            if (atFarPlane)
            {
                // At z = -1 the 2D projection (near 0, far 1) puts the quad exactly on the far plane.
                Rlgl.SetTexture(image.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 255);
                Rlgl.Vertex3f(area.X, area.Y, -1f);
                Rlgl.Vertex3f(area.X, area.Y + area.Height, -1f);
                Rlgl.Vertex3f(area.X + area.Width, area.Y + area.Height, -1f);
                Rlgl.Vertex3f(area.X + area.Width, area.Y, -1f);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            else
            {
                Raylib.DrawTextureRec(image, new Rectangle(0, 0, area.Width, area.Height), new Vector2(area.X, area.Y), Color.White);
            }

            Raylib.EndShaderMode();
        }

        public void Dispose() => Raylib.UnloadShader(_shader);
    }
}
