using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using EngineCamera = TetherMaze.Engine.Rendering.Camera;
using EngineLight = TetherMaze.Engine.Rendering.DirectionalLight;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Draws every visible mesh renderer of the scene, and the sparks of the playing particle effects, from its main
/// camera: one instanced draw per batch of equal mesh and material values, all with the <see cref="LitShader"/>.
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

    private readonly LitShader _shader = new();
    private readonly GpuMeshCache _meshes = new();
    private readonly RenderBatches _batches = new();
    private readonly GameFramePoses _poses = new();
    private readonly PostProcess _post = new();
    private Material _material;
    private Matrix4x4[] _scratch = new Matrix4x4[64];

    public SceneRenderer()
    {
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>Smooth the 3D view's edges (FXAA); the settings' anti-aliasing switch.</summary>
    public bool AntiAliasing
    {
        get => _post.AntiAliasing;
        set => _post.AntiAliasing = value;
    }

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

        _post.Begin(width, height);
        _batches.Collect(scene, _poses, between);

        var eye = camera.Transform;
        var view = CameraMatrices.View(eye.Position, eye.Rotation);
        var projection = CameraMatrices.Projection(camera.FieldOfView, (float)width / height, camera.NearPlane, camera.FarPlane);

        Begin3D(view, projection);
        Rlgl.SetCullFace(CameraMatrices.MirrorsWinding(view) ? CullFront : CullBack);
        SetLighting(scene, eye.Position);

        // The meshes are opaque: without blending each pixel is only written, never read back.
        Rlgl.DisableColorBlend();
        var covered = new ScreenBounds(view, projection, width, height);
        foreach (var batch in _batches.Batches)
        {
            DrawBatch(batch, ref covered);
        }

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        SparkRenderer.Draw(scene, ref covered);
        Raylib.EndBlendMode();

        Raylib.EndMode3D();
        Rlgl.SetCullFace(CullBack);
        _post.End(camera.Background, covered.Covered());
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _post.Dispose();

        // The default material's maps belong to raylib; only the array is ours to free, the shader is the LitShader's.
        unsafe
        {
            Raylib.MemFree(_material.Maps);
        }

        _shader.Dispose();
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

    private void SetLighting(Scene scene, Vector3 eye)
    {
        var light = scene.FindObjectOfType<EngineLight>();
        if (light is null)
        {
            _shader.SetLighting(DefaultLightDirection, Vector3.One, new Vector3(0.4f), eye);
            return;
        }

        var color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        var ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        _shader.SetLighting(light.Transform.Forward, color, ambient, eye);
    }

    private unsafe void DrawBatch(RenderBatches.Batch batch, ref ScreenBounds covered)
    {
        var transforms = CollectionsMarshal.AsSpan(batch.Transforms);
        if (transforms.Length > _scratch.Length)
        {
            _scratch = new Matrix4x4[Math.Max(transforms.Length, _scratch.Length * 2)];
        }

        var mesh = _meshes.Get(batch.Key.Mesh);
        float radius = _meshes.Radius(batch.Key.Mesh);
        for (var i = 0; i < transforms.Length; i++)
        {
            ref readonly var m = ref transforms[i];
            _scratch[i] = Matrix4x4.Transpose(m);
            float scale = MathF.Sqrt(MathF.Max(
                new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            covered.Add(m.Translation, radius * scale);
        }

        _shader.SetMaterial(batch.Key.Color, batch.Key.Emission);
        fixed (Matrix4x4* first = _scratch)
        {
            Raylib.DrawMeshInstanced(mesh, _material, first, transforms.Length);
        }
    }

    private static Color ToColor(ColorF color)
    {
        var c = color.ToColor32();
        return new Color(c.R, c.G, c.B, c.A);
    }
}
