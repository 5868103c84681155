using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Scripts.Controllers;
using MeshShape = TetherMaze.Engine.Rendering.MeshShape;
using EngineCamera = TetherMaze.Engine.Rendering.Camera;
using EngineLight = TetherMaze.Engine.Rendering.DirectionalLight;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Draws every visible mesh renderer of the scene, and the sparks of the playing particle effects, from its main
/// camera: one instanced draw per batch of equal mesh and material values, all with the <see cref="LitShader"/>
/// (its flat-faced form for boxes).
/// Every object is drawn between its last two game frames, bodies also between their physics steps
/// (<see cref="GameFramePoses"/>). World
/// matrices go to the GPU as they are; only the view carries the change of handedness (see <see cref="CameraMatrices"/>).
/// The view goes to the screen through the <see cref="PostProcess"/>, which lays the backdrop and smooths the edges
/// within the rectangle the batches cover.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // rlgl's names for the two faces that can be culled.
    private const int CullFront = 0;
    private const int CullBack = 1;

    // GL's blend factors, for the sparks: colour blended by its alpha, coverage added to the image's alpha.
    private const int One = 1;
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int FuncAdd = 0x8006;

    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f));

    private readonly LitShader _shader;
    private readonly LitShader _boxShader;
    private readonly GpuMeshCache _meshes = new();
    private readonly RenderBatches _batches = new();
    private readonly GameFramePoses _poses = new();
    private readonly PostProcess? _post;
    private readonly bool _intoTarget;
    private Material _material;
    private Material _boxMaterial;
    private readonly Texture2D _defaultTexture;
    private TitleBackdrop? _title;
    private float _between = 1f;
    private readonly MazeMap _map = new();
    private readonly MazeLighting _lighting = new();
    private readonly RenderBatches _mapBatches = new();
    private readonly List<MoneyController> _coins = [];
    private Matrix4x4[] _scratch = new Matrix4x4[64];
    private float[] _distances = new float[64];
    private readonly Lazy<bool> _software = new(() => GlRenderer.IsSoftware(GlRenderer.Current()));

    public SceneRenderer()
        : this(null)
    {
    }

    /// <param name="intoTargetOf">
    /// Drawing into a render texture the caller has begun (the title's backdrop): the view then goes straight into
    /// it, since raylib's render textures do not nest, and the backdrop is laid by a gradient instead of the pass.
    /// Such a renderer uses the shaders of the renderer given, which sets every uniform again before it draws, and
    /// has no post pass: a second one costs no shader of its own to compile.
    /// </param>
    private SceneRenderer(SceneRenderer? intoTargetOf)
    {
        _intoTarget = intoTargetOf is not null;
        _shader = intoTargetOf?._shader ?? new LitShader(flatFaces: false);
        _boxShader = intoTargetOf?._boxShader ?? new LitShader(flatFaces: true);
        _post = _intoTarget ? null : new PostProcess();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _boxMaterial = Raylib.LoadMaterialDefault();
        _boxMaterial.Shader = _boxShader.Shader;
        unsafe
        {
            _defaultTexture = _boxMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        }
    }

    /// <summary>Smooth the 3D view's edges (FXAA); the settings' anti-aliasing switch.</summary>
    public bool AntiAliasing
    {
        get => _post?.AntiAliasing ?? false;
        set
        {
            if (_post is not null)
            {
                _post.AntiAliasing = value;
            }
        }
    }

    /// <summary>A renderer that draws into a render texture its caller has begun, with this one's shaders.</summary>
    public SceneRenderer IntoTarget() => new(this);

    /// <summary>The 3D view's drawing size (a setting); auto draws it smaller on a software renderer only.</summary>
    public RenderScale Scale { get; set; } = RenderScale.Auto;

    /// <summary>Whether the close view shows its map (a setting, and not over the end screens' big words).</summary>
    public bool ShowMap { get; set; } = true;

    /// <summary>No confetti, and a camera that stands at its target in every frame instead of easing to it.</summary>
    public bool ReducedMotion
    {
        get => !Camera.Eases;
        set => Camera.Eases = !value;
    }

    /// <summary>Where the eye stands, and which view is asked for (the C key, a setting).</summary>
    public CameraRig Camera { get; } = new();

    /// <summary>The main view's view times projection as last drawn, for what is drawn flat over it.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>How far the last drawing stood between the last two game frames.</summary>
    public float Between => _between;

    /// <summary>Where <paramref name="transform"/> was drawn in the last frame, between the last two game frames.</summary>
    public Matrix4x4 WorldMatrix(Engine.Core.Transform transform) => _poses.WorldMatrix(transform, _between);

    /// <summary>Where a world point falls on the close view's map as drawn this frame; false when no map is shown.</summary>
    public bool TryMapPoint(Vector3 world, out Vector2 pixel) => _map.TryPixel(world, out pixel);

    /// <summary>Records the poses after a game frame, to draw between them; call it after every game frame.</summary>
    public void CaptureGameFrame(Scene scene) => _poses.Capture(scene);

    /// <summary>
    /// Draws between BeginDrawing and EndDrawing; 2D drawing may follow. <paramref name="between"/> is how far the
    /// drawing stands from the game frame before last to the last one (the pacer's interpolation).
    /// </summary>
    public void Draw(Scene scene, int width, int height, float between = 1f)
    {
        var camera = EngineCamera.FindMain(scene);
        if (camera is null || width <= 0 || height <= 0)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

        _batches.Collect(scene, _poses, between);
        scene.FindObjectsOfType(_coins);
        _map.BeginFrame();
        _between = between;
        Camera.Update(scene, camera, _poses, between, width, height, Raylib.GetFrameTime());
        BindBakedLight(scene);
        var view = CameraMatrices.View(Camera.Position, Camera.Rotation);
        var projection = CameraMatrices.Projection(camera.FieldOfView, (float)width / height, camera.NearPlane, camera.FarPlane);
        ViewProjection = view * projection;

        if (_intoTarget)
        {
            Raylib.ClearBackground(ToColor(camera.Background));
            DrawBackdrop(camera.Background, width, height);
            DrawWorld(_batches, scene, view, projection, Camera.Position, width, height, Camera.WorldToMaze, effects: true);
            return;
        }

        // Whatever has a render texture of its own is drawn into it first: render textures do not nest.
        bool title = !Camera.HasMaze;
        if (title)
        {
            _title ??= new TitleBackdrop(this);
            _title.Render(scene, width, height, Raylib.GetFrameTime());

            // The backdrop's renderer has set the shared shaders' baked light for its own maze.
            BindBakedLight(scene);
        }

        bool map = ShowMap && !title && Camera.EffectiveView(width, height) == CameraView.Close;
        var mapArea = map ? RenderMap(scene, camera, width, height) : default;

        var post = _post!;
        post.Scale = Scale.Factor(_software.Value);
        post.Begin(width, height, camera.Background, title ? null : _lighting.FloorColor, backdropBehind: !title);
        if (title)
        {
            // The title's maze is laid under everything, over the whole window; its soft picture needs no smoothing.
            BeginCoverageBlend();
            _title!.Present(width, height);
            Raylib.EndBlendMode();
        }

        var covered = DrawWorld(_batches, scene, view, projection, Camera.Position, width, height, Camera.WorldToMaze, effects: true);
        post.End(title ? new Rectangle(0, 0, width, height) : covered, smooth: !title);

        if (map && mapArea.W > 0 && Camera.WorldToMaze is { } worldToMaze)
        {
            _map.Present(scene, _coins, mapArea.X, mapArea.Y, _poses, _between, worldToMaze, height / 720f);
        }
    }

    /// <summary>Blending that adds a drawing's coverage to the image's alpha, as the post pass reads it.</summary>
    private static void BeginCoverageBlend()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Draws <paramref name="batches"/> and, with <paramref name="effects"/>, the shadows and the sparks; gives the
    /// screen rectangle they cover. <paramref name="worldToMaze"/> lays the floor's tiles and the walls' feet.
    /// </summary>
    private Rectangle DrawWorld(RenderBatches batches, Scene scene, Matrix4x4 view, Matrix4x4 projection, Vector3 eye, int width, int height, Matrix4x4? worldToMaze, bool effects)
    {
        Begin3D(view, projection);
        Rlgl.SetCullFace(CameraMatrices.MirrorsWinding(view) ? CullFront : CullBack);
        SetLighting(scene, eye, _shader);
        SetLighting(scene, eye, _boxShader);
        _shader.SetMazeFrame(worldToMaze);
        _boxShader.SetMazeFrame(worldToMaze);

        // The meshes are opaque: without blending each pixel is only written, never read back.
        Rlgl.DisableColorBlend();
        var covered = new ScreenBounds(view, projection, width, height);
        // Near to far, so that a software renderer's depth test turns away the hidden pixels before they are lit:
        // each batch's instances by their distance from the eye, and the floor, which hides nothing above it, last.
        var floorColour = _lighting.FloorColor;
        foreach (var batch in batches.Batches)
        {
            if (!IsFloor(batch, floorColour))
            {
                DrawBatch(batch, eye, ref covered);
            }
        }

        foreach (var batch in batches.Batches)
        {
            if (IsFloor(batch, floorColour))
            {
                DrawBatch(batch, eye, ref covered);
            }
        }

        // The rock under the maze belongs to the main view alone, not to the map's untilted picture.
        if (effects && Camera.MazeToWorld is { } mazeToWorld && _lighting.FloorColor is { } floor)
        {
            MazePlinth.Draw(_meshes, _boxMaterial, _boxShader, _lighting.Footprint, floor, mazeToWorld, ref covered);
        }

        // Only the main view's image waits for its backdrop (the map's has none); what follows is blended over it.
        if (effects)
        {
            _post?.FillBackdropBehind();
            BeginCoverageBlend();
            if (worldToMaze is { } toMaze)
            {
                BlobShadows.Draw(scene, _coins, _poses, _between, toMaze, LightDirection(scene), ref covered);
            }

            SparkRenderer.Draw(scene, ref covered, confetti: !ReducedMotion);
            Raylib.EndBlendMode();
        }

        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
        return covered.Covered();
    }

    /// <summary>
    /// Brings the close view's map up to date (see <see cref="MazeMap"/>): its picture is drawn again only when the
    /// maze or the map's size has changed. Gives where the map goes; nothing when the window leaves it no room.
    /// </summary>
    private (int X, int Y, int W, int H) RenderMap(Scene scene, EngineCamera camera, int width, int height)
    {
        var (x, y, w, h) = CameraRig.MapArea(width, height);
        if (w < 16 || h < 16 || Camera.Maze is not { } blocks || scene.Find(SceneData.MainSceneFactory.EnvironmentName) is not { } environment)
        {
            return default;
        }

        int visible = RenderBatches.CountVisibleUnder(blocks.Transform);
        if (!_map.IsCurrent(blocks, visible, w, h))
        {
            // In the maze's own frame, untilted: the blocks' poses in the environment, which they never leave.
            Matrix4x4.Invert(environment.Transform.WorldMatrix, out var toMaze);
            _mapBatches.CollectUnder(blocks.Transform, toMaze);
            float aspect = (float)w / h;
            var eye = Camera.MapPosition(camera.FieldOfView, aspect);
            var view = CameraMatrices.View(eye, CameraRig.Overview);
            var projection = CameraMatrices.Projection(camera.FieldOfView, aspect, camera.NearPlane, camera.FarPlane);
            _map.BeginImage(w, h, camera.Background);
            DrawWorld(_mapBatches, scene, view, projection, eye, w, h, Matrix4x4.Identity, effects: false);
            _map.EndImage(blocks, visible, view * projection);
        }

        return (x, y, w, h);
    }

    /// <summary>A new level's floor light is baked once, as its blocks appear; the boxes' material then carries it.</summary>
    private unsafe void BindBakedLight(Scene scene)
    {
        bool baked = false;
        if (Camera.Maze is { } blocks && scene.Find(SceneData.MainSceneFactory.EnvironmentName) is { } environment)
        {
            _lighting.Update(blocks, environment, LightDirection(scene));
            baked = _lighting.Texture is not null;
        }

        _boxMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = baked ? _lighting.Texture!.Value : _defaultTexture;
        _boxShader.SetBakedLight(_lighting.Area, baked);
        _shader.SetBakedLight(Vector4.Zero, baked: false);
    }

    public void Dispose()
    {
        _lighting.Dispose();
        _map.Dispose();
        _title?.Dispose();
        _meshes.Dispose();
        _post?.Dispose();

        // The default material's maps belong to raylib; only the array is ours to free, the shader is the LitShader's.
        unsafe
        {
            Raylib.MemFree(_material.Maps);
            Raylib.MemFree(_boxMaterial.Maps);
        }

        if (!_intoTarget)
        {
            _shader.Dispose();
            _boxShader.Dispose();
        }
    }

    /// <summary>A soft glow in the middle of the camera's background, behind the maze and the title's character; the corners keep the plain colour.</summary>
    private static void DrawBackdrop(ColorF background, int width, int height)
    {
        var glow = new ColorF(
            Math.Min(1f, background.R + 0.07f),
            Math.Min(1f, background.G + 0.09f),
            Math.Min(1f, background.B + 0.13f),
            background.A);
        float radius = 0.5f * Math.Max(width, height);
        Raylib.DrawCircleGradient(width / 2, height / 2, radius, ToColor(glow), ToColor(background));
    }

    /// <summary>What BeginMode3D does, but with our own matrices rather than a look-at camera.</summary>
    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();

        // raylib keeps matrices in the column-vector layout, the transpose of System.Numerics'.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    private static void SetLighting(Scene scene, Vector3 eye, LitShader shader)
    {
        var light = scene.FindObjectOfType<EngineLight>();
        if (light is null)
        {
            shader.SetLighting(DefaultLightDirection, Vector3.One, new Vector3(0.4f), eye);
            return;
        }

        var color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        shader.SetLighting(light.Transform.Forward, color, ambient, eye);
    }

    private static Vector3 LightDirection(Scene scene) =>
        scene.FindObjectOfType<EngineLight>()?.Transform.Forward ?? DefaultLightDirection;

    private static bool IsFloor(RenderBatches.Batch batch, ColorF? floor) =>
        floor is { } colour && batch.Key.Mesh.Shape == MeshShape.Box && batch.Key.Color == colour;

    private unsafe void DrawBatch(RenderBatches.Batch batch, Vector3 eye, ref ScreenBounds covered)
    {
        var transforms = CollectionsMarshal.AsSpan(batch.Transforms);
        if (transforms.Length > _scratch.Length)
        {
            _scratch = new Matrix4x4[Math.Max(transforms.Length, _scratch.Length * 2)];
            _distances = new float[_scratch.Length];
        }

        var mesh = _meshes.Get(batch.Key.Mesh);
        float radius = _meshes.Radius(batch.Key.Mesh);

        // Only the instances that may show: off the screen (most of the maze in the close view) they would still
        // cost their vertices and their clipping.
        int shown = 0;
        for (var i = 0; i < transforms.Length; i++)
        {
            ref readonly var m = ref transforms[i];
            float scale = MathF.Sqrt(MathF.Max(
                new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            if (covered.Add(m.Translation, radius * scale))
            {
                _distances[shown] = Vector3.DistanceSquared(m.Translation, eye);
                _scratch[shown++] = Matrix4x4.Transpose(m);
            }
        }

        if (shown == 0)
        {
            return;
        }

        Array.Sort(_distances, _scratch, 0, shown);
        bool box = batch.Key.Mesh.Shape == MeshShape.Box;
        (box ? _boxShader : _shader).SetMaterial(batch.Key.Color, batch.Key.Emission);
        fixed (Matrix4x4* first = _scratch)
        {
            Raylib.DrawMeshInstanced(mesh, box ? _boxMaterial : _material, first, shown);
        }
    }

    private static Color ToColor(ColorF color)
    {
        var c = color.ToColor32();
        return new Color(c.R, c.G, c.B, c.A);
    }
}
