using System.Numerics;
using Raylib_cs;
using TetherMaze.Desktop.Rendering;
using TetherMaze.Engine.Core;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Desktop.Ghosts;

/// <summary>
/// The ghost: while a maze is played, the character of its fastest win drawn as a translucent figure where that run
/// was as many game frames after its chain was ready, in the maze's frame, so it tilts with the maze. It leaves when
/// its run is over, or at the level's end. The close view's map marks it with a violet dot.
/// </summary>
internal sealed class GhostFigure
{
    /// <summary>The figure stands a little larger than the physics sphere, as the character's body does.</summary>
    private const float FigureScale = 1.4f;

    // A violet that no maze, coin or trap uses, so the ghost reads on every floor.
    private static readonly Color Body = new(150, 90, 255, 120);
    private static readonly Color Rim = new(60, 20, 140, 210);
    private static readonly Color Shine = new(255, 255, 255, 160);

    private readonly Scene _scene;
    private readonly string _folder;
    private readonly string _version;
    private GhostTrack? _track;
    private int _frame;

    public GhostFigure(Scene scene, string replaysFolder, string version)
    {
        _scene = scene;
        _folder = replaysFolder;
        _version = version;
        var events = EventDispatcher.Instance;
        events.Listen(Constants.EventKeys.LEVEL_READY, Begin, owner: null);
        events.Listen(Constants.EventKeys.LEVEL_START, () => _track = null, owner: null);
        events.Listen(Constants.EventKeys.LEVEL_FAILED, () => _track = null, owner: null);
        events.Listen(Constants.EventKeys.LEVEL_SUCCESS, () => _track = null, owner: null);
    }

    /// <summary>Off, the ghost is neither drawn nor followed (a setting).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Where the ghost is, in the maze's frame, after the last game frame; null when none shows.</summary>
    public Vector3? Position => _track is { } track && _frame >= 1 && _frame <= track.Positions.Count ? track.Positions[_frame - 1] : null;

    /// <summary>After every game frame.</summary>
    public void AfterGameFrame()
    {
        if (_track is not null)
        {
            _frame++;
        }
    }

    /// <summary>Over the drawn maze, between the last two game frames as the renderer draws them.</summary>
    public void Draw(SceneRenderer renderer, int width, int height)
    {
        if (!Enabled || _track is not { } track || Position is not { } now || GhostRecorder.MazeFrame(_scene) is not { } maze)
        {
            return;
        }

        var before = _frame >= 2 ? track.Positions[_frame - 2] : now;
        var local = Vector3.Lerp(before, now, renderer.Between) + new Vector3(0f, PlayerFactory.BodyRadius, 0f);
        var world = Vector3.Transform(local, renderer.WorldMatrix(maze));
        if (renderer.TryMapPoint(world, out var onMap))
        {
            // On the map too, where the race against the best run can be followed when the figure is out of view.
            float mark = MathF.Max(3f, 4f * height / 720f);
            Raylib.DrawCircleV(onMap, mark, Rim);
            Raylib.DrawCircleV(onMap, mark * 0.7f, new Color(Body.R, Body.G, Body.B, (byte)255));
        }

        var ndc = CameraMatrices.ToNdc(world, renderer.ViewProjection);
        if (ndc.Z is < -1f or > 1f)
        {
            return;
        }

        var centre = CameraMatrices.ToScreen(world, renderer.ViewProjection, width, height);
        var side = Vector3.Transform(Vector3.UnitX, renderer.Camera.Rotation) * PlayerFactory.BodyRadius;
        float radius = FigureScale * MathF.Max(3f, Vector2.Distance(centre, CameraMatrices.ToScreen(world + side, renderer.ViewProjection, width, height)));
        Raylib.DrawCircleV(centre, radius, Body);
        Raylib.DrawRing(centre, radius * 0.86f, radius, 0f, 360f, 32, Rim);
        Raylib.DrawCircleV(centre - new Vector2(radius * 0.35f, radius * 0.35f), radius * 0.2f, Shine);
    }

    private void Begin()
    {
        int maze = _scene.FindObjectOfType<LevelManager>(includeInactive: true)?.GetMazeIndex() ?? 0;
        var track = GhostTrack.TryRead(GhostTrack.PathFor(_folder, maze));
        _track = track is { Positions.Count: > 0 } && track.Version == _version ? track : null;
        _frame = 0;
    }
}
