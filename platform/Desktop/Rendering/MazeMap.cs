using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Engine.Rope;
using TetherMaze.SceneData;
using TetherMaze.Scripts.Controllers;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// The close view's map: the whole maze from the overview's angle, untilted, in its own corner of the window, with
/// what moves in it marked over the picture every frame: the chain as a line, the coins still to take as dots,
/// the character as a ring.
/// <para>
/// Why a still picture: a second pass over every mesh costs a software renderer almost 2 ms a frame at the map's
/// size, nearly all of it in the hundreds of tiny chain links and coins, while the maze's blocks never move in
/// the maze's frame. So the blocks are drawn into the picture when a level's maze appears (or the window's
/// shape changes), and the markers cost a few dozen flat shapes.
/// </para>
/// </summary>
internal sealed class MazeMap : IDisposable
{
    private static readonly Color Frame = new(255, 255, 255, 150);
    private static readonly Color CoinDot = new(255, 206, 64, 255);
    private static readonly Color Outline = new(30, 24, 10, 220);
    private static readonly Color Marker = new(255, 255, 255, 230);

    private RenderTexture2D _image;
    private Vector2 _presentedAt;
    private Matrix4x4 _presentedToMap;
    private bool _presented;
    private SceneObject? _drawnBlocks;
    private int _drawnRenderers = -1;

    /// <summary>Maze frame to the map's pixels, as the picture was drawn.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Whether the picture shows <paramref name="blocks"/> as they are, at this size.</summary>
    public bool IsCurrent(SceneObject blocks, int visibleRenderers, int width, int height) =>
        ReferenceEquals(blocks, _drawnBlocks) && visibleRenderers == _drawnRenderers &&
        _image.Texture.Width == width && _image.Texture.Height == height;

    /// <summary>Starts drawing the picture, cleared to a shade of the background; <see cref="EndImage"/> ends it.</summary>
    public void BeginImage(int width, int height, ColorF background)
    {
        if (_image.Texture.Width != width || _image.Texture.Height != height)
        {
            Unload();
            _image = Raylib.LoadRenderTexture(width, height);
        }

        Raylib.BeginTextureMode(_image);
        Raylib.ClearBackground(new Color((byte)(background.R * 180f), (byte)(background.G * 180f), (byte)(background.B * 180f), (byte)255));
    }

    public void EndImage(SceneObject blocks, int visibleRenderers, Matrix4x4 viewProjection)
    {
        Raylib.EndTextureMode();
        _drawnBlocks = blocks;
        _drawnRenderers = visibleRenderers;
        ViewProjection = viewProjection;
    }

    /// <summary>
    /// The picture at (<paramref name="x"/>, <paramref name="y"/>) with the markers over it: the chain, the visible
    /// <paramref name="coins"/>, the character. <paramref name="worldToMaze"/>
    /// is the maze's frame as drawn this frame; <paramref name="poses"/> give where things are drawn between game frames.
    /// </summary>
    public void Present(Scene scene, List<MoneyController> coins, int x, int y, GameFramePoses poses, float between, Matrix4x4 worldToMaze, float scale)
    {
        if (_image.Id == 0)
        {
            return;
        }

        int w = _image.Texture.Width;
        int h = _image.Texture.Height;

        // A render texture is stored bottom up.
        Raylib.DrawTexturePro(_image.Texture, new Rectangle(0f, 0f, w, -h), new Rectangle(x, y, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.DrawRectangleLinesEx(new Rectangle(x - 2, y - 2, w + 4, h + 4), 2f, Frame);

        var origin = new Vector2(x, y);
        var toMap = worldToMaze * ViewProjection;
        (_presentedAt, _presentedToMap, _presented) = (origin, toMap, true);
        DrawChain(scene, origin, poses, between, toMap, w, h, scale);

        float coinRadius = MathF.Max(2.5f, 3.5f * scale);
        foreach (var coin in coins)
        {
            if (coin.GetComponent<MeshRenderer>() is { IsVisible: true } renderer)
            {
                var at = origin + CameraMatrices.ToScreen(poses.WorldMatrix(renderer.Transform, between).Translation, toMap, w, h);
                Raylib.DrawCircleV(at, coinRadius + 1f, Outline);
                Raylib.DrawCircleV(at, coinRadius, CoinDot);
            }
        }

        if (scene.Find(PlayerFactory.PlayerName) is { ActiveInHierarchy: true } player)
        {
            var at = origin + CameraMatrices.ToScreen(poses.WorldMatrix(player.Transform, between).Translation, toMap, w, h);
            Raylib.DrawCircleV(at, 3f, Marker);
            Raylib.DrawRing(at, 5f, 8f, 0f, 360f, 24, Marker);
        }
    }

    /// <summary>A new frame: no map is shown until <see cref="Present"/> runs again.</summary>
    public void BeginFrame() => _presented = false;

    /// <summary>Where a world point falls on the map as presented this frame; false when it was not.</summary>
    public bool TryPixel(Vector3 world, out Vector2 pixel)
    {
        pixel = _presented ? _presentedAt + CameraMatrices.ToScreen(world, _presentedToMap, _image.Texture.Width, _image.Texture.Height) : default;
        return _presented;
    }

    public void Dispose() => Unload();

    /// <summary>A line through the links, in the links' own colour: dark over the floors, and it glows as they do.</summary>
    private static void DrawChain(Scene scene, Vector2 origin, GameFramePoses poses, float between, Matrix4x4 toMap, int w, int h, float scale)
    {
        var chain = scene.FindObjectOfType<ChainRenderer>();
        if (chain is null)
        {
            return;
        }

        var links = chain.LinkInstances;
        float thickness = MathF.Max(1.5f, 2f * scale);
        Vector2? previous = null;
        for (var i = 0; i < links.Count; i++)
        {
            var link = links[i];
            if (link.IsDestroyed || link.GetComponent<MeshRenderer>() is not { IsVisible: true } renderer)
            {
                continue;
            }

            var at = origin + CameraMatrices.ToScreen(poses.WorldMatrix(link.Transform, between).Translation, toMap, w, h);
            if (previous is { } from)
            {
                var c = renderer.Material.Color.ToColor32();
                Raylib.DrawLineEx(from, at, thickness, new Color(c.R, c.G, c.B, (byte)255));
            }

            previous = at;
        }
    }

    private void Unload()
    {
        if (_image.Id != 0)
        {
            Raylib.UnloadRenderTexture(_image);
            _image = default;
        }

        _drawnBlocks = null;
        _drawnRenderers = -1;
    }
}
