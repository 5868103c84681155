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
/// its run is over, or at the level's end. The close view's map marks it with a violet dot. It keeps behind the
/// character: where the two stand together (at every start they set off from the same cell) it is not drawn, and it
/// comes into full view as they part.
/// </summary>
internal sealed class GhostFigure
{
    /// <summary>The figure stands a little larger than the physics sphere, as the character's body does.</summary>
    private const float FigureScale = 1.4f;

    /// <summary>Apart by less than this (maze units, centre to centre) the ghost is hidden; by <see cref="ApartDistance"/>, in full view.</summary>
    private const float TogetherDistance = 0.5f;

    private const float ApartDistance = 1.1f;

    // A violet that no maze, coin or trap uses, so the ghost reads on every floor.
    private static readonly Color Body = new(150, 90, 255, 120);
    private static readonly Color Rim = new(60, 20, 140, 210);
    private static readonly Color Shine = new(255, 255, 255, 160);

    private readonly Scene _scene;
    private readonly string _folder;
    private readonly string _version;
    private readonly IDisposable[] _subscriptions;
    private GhostTrack? _track;
    private int _frame;

    public GhostFigure(Scene scene, string replaysFolder, string version)
    {
        _scene = scene;
        _folder = replaysFolder;
        _version = version;
        var events = EventDispatcher.Of(scene);
        _subscriptions =
        [
            events.Subscribe(Constants.EventKeys.LEVEL_READY, Begin),
            events.Subscribe(Constants.EventKeys.LEVEL_START, () => _track = null),
            events.Subscribe(Constants.EventKeys.LEVEL_FAILED, () => _track = null),
            events.Subscribe(Constants.EventKeys.LEVEL_SUCCESS, () => _track = null),
        ];
    }

    /// <summary>Stops listening to the game's events.</summary>
    public void Dispose()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }
    }

    /// <summary>Off, the ghost is neither drawn nor followed (a setting).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Where the ghost is, in the maze's frame, after the last game frame; null when none shows.</summary>
    public Vector3? Position => _track is { } track && _frame >= 1 && _frame <= track.Positions.Count ? track.Positions[_frame - 1] : null;

    /// <summary>How much of the ghost shows after the last game frame: 0 (none, or hidden by the character) to 1.</summary>
    public float Visibility { get; private set; }

    /// <summary>After every game frame.</summary>
    public void AfterGameFrame()
    {
        if (_track is not null)
        {
            _frame++;
        }

        Visibility = Position is { } ghost && GhostRecorder.CharacterInMaze(_scene) is { } character
            ? Math.Clamp((Vector3.Distance(ghost, character) - TogetherDistance) / (ApartDistance - TogetherDistance), 0f, 1f)
            : 0f;
    }

    /// <summary>Over the drawn maze, between the last two game frames as the renderer draws them.</summary>
    public void Draw(SceneRenderer renderer, int width, int height)
    {
        if (!Enabled || _track is not { } track || Position is not { } now || GhostRecorder.MazeFrame(_scene) is not { } maze)
        {
            return;
        }

        // The map's dot shows the race even while the figure keeps behind the character.
        float shown = Visibility;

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
        if (shown <= 0f || ndc.Z is < -1f or > 1f)
        {
            return;
        }

        var centre = CameraMatrices.ToScreen(world, renderer.ViewProjection, width, height);
        var side = Vector3.Transform(Vector3.UnitX, renderer.Camera.Rotation) * PlayerFactory.BodyRadius;
        float radius = FigureScale * MathF.Max(3f, Vector2.Distance(centre, CameraMatrices.ToScreen(world + side, renderer.ViewProjection, width, height)));
        Raylib.DrawCircleV(centre, radius, Faded(Body, shown));
        Raylib.DrawRing(centre, radius * 0.86f, radius, 0f, 360f, 32, Faded(Rim, shown));
        Raylib.DrawCircleV(centre - new Vector2(radius * 0.35f, radius * 0.35f), radius * 0.2f, Faded(Shine, shown));
    }

    private static Color Faded(Color color, float shown) => color with { A = (byte)(color.A * shown) };

    private void Begin()
    {
        var levels = _scene.FindObjectOfType<LevelManager>(includeInactive: true);
        if (levels?.OutsideLevel is not null)
        {
            // A pack's level is none of the nine: no maze's ghost runs through it.
            _track = null;
            _frame = 0;
            return;
        }

        var track = GhostTrack.TryRead(GhostTrack.PathFor(_folder, levels?.GetMazeIndex() ?? 0));
        _track = track is { Positions.Count: > 0 } && track.Version == _version ? track : null;
        _frame = 0;
    }
}
