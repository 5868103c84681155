using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rendering;
using TetherMaze.SceneData;
using TetherMaze.Scripts.Controllers;
using EngineCamera = TetherMaze.Engine.Rendering.Camera;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Places the eye each drawn frame. While a level exists it frames the maze as it is tilted now: the overview
/// keeps every corner of it in the window whatever the tilt and the window's shape; the close view follows the
/// character and leaves the whole maze to a map at the side (<see cref="MapArea"/>). Without a level (the title
/// screen) the scene's camera stands where the scene put it. Poses ease toward their targets, but never so far
/// behind that a corner of the maze would leave the overview.
/// </summary>
internal sealed class CameraRig
{
    /// <summary>Below the horizon, low enough for the walls' sides to show, high enough to see into the corridors.</summary>
    public const float OverviewPitch = 46f;

    public const float ClosePitch = 54f;

    /// <summary>Eye to character in the close view, in a landscape window.</summary>
    public const float CloseDistance = 12.5f;

    /// <summary>Share of the maze's tilt toward or away from the eye that the overview's pitch follows.</summary>
    private const float PitchFollowsTilt = 0.5f;

    /// <summary>
    /// Share of the maze's sideways tilt that the close view rolls along with: the maze still shows its tilt, by
    /// its walls' sides and its floor's slant, but the picture no longer swings through the whole angle.
    /// </summary>
    private const float CloseRollFollowsTilt = 0.6f;

    /// <summary>How far past the character, toward the far end, the close view looks.</summary>
    private const float LookAhead = 2.2f;

    /// <summary>How fast the eased pose closes on its target, per second: the gap shrinks e-fold every 1/9 s.</summary>
    private const float EaseRate = 9f;

    /// <summary>How long a new level's opening sweep takes, from its finish to the character, in the close view.</summary>
    public const float IntroSeconds = 1.4f;

    /// <summary>Height of the labels' row at the top of the screens, in the 720-high reference layout.</summary>
    private const float LabelRow = 84f;

    /// <summary>What the character and the anchor's cap add above the blocks, and the pits below.</summary>
    private const float HeadRoom = 1.1f;

    private readonly Vector3[] _corners = new Vector3[8];
    private readonly Vector3[] _restCorners = new Vector3[8];
    private SceneObject? _blocks;
    private Transform? _reference;
    private Matrix4x4 _referenceToFrame = Matrix4x4.Identity;
    private Bounds _mazeBounds;
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private bool _eased;
    private CameraView _easedView;

    // The opening sweep: where it starts in the maze's frame, how far along it is, and the maze it was last played
    // for, so that a retry of the same maze starts at the character at once.
    private Vector3? _introFrom;
    private float _introElapsed;
    private (Bounds Maze, Vector3 Finish)? _introPlayedFor;

    /// <summary>The view asked for; null lets the window's shape choose (close when landscape, overview when portrait).</summary>
    public CameraView? View { get; set; }

    /// <summary>Whether the intro may sweep at all (a setting: reduced motion turns it off).</summary>
    public bool IntroEnabled { get; set; } = true;

    /// <summary>Whether a new level's opening sweep is still under way.</summary>
    public bool IntroPlaying => _introFrom is not null;

    /// <summary>Ends the opening sweep at once (any input does): the view jumps to the character.</summary>
    public void SkipIntro()
    {
        if (_introFrom is not null)
        {
            _introFrom = null;
            _eased = false;
        }
    }
    /// <summary>Off, the eye stands at its target in every frame (reduced motion).</summary>
    public bool Eases { get; set; } = true;

    /// <summary>The view that is drawn in a window of this shape.</summary>
    public CameraView EffectiveView(int width, int height) => View ?? (width > height ? CameraView.Close : CameraView.Overview);

    /// <summary>Switches to the other view (the C key).</summary>
    public void Toggle(int width, int height) =>
        View = EffectiveView(width, height) == CameraView.Close ? CameraView.Overview : CameraView.Close;

    /// <summary>The blocks of the level on show, a new object for every level built; null without one.</summary>
    public SceneObject? Maze => HasMaze ? _blocks : null;

    /// <summary>Whether a level is on show, so that there is a maze to frame.</summary>
    public bool HasMaze { get; private set; }

    public Vector3 Position => _position;

    /// <summary>World to the maze's own frame as it is tilted now; null without a maze.</summary>
    public Matrix4x4? WorldToMaze { get; private set; }

    /// <summary>The maze's own frame to the world as it is tilted now (the inverse of <see cref="WorldToMaze"/>); null without a maze.</summary>
    public Matrix4x4? MazeToWorld { get; private set; }

    public Quaternion Rotation => _rotation;

    /// <summary>The maze's eight corners in the world as it is tilted now (valid when <see cref="HasMaze"/>).</summary>
    public ReadOnlySpan<Vector3> MazeCorners => _corners;

    /// <summary>The same corners in the maze's own frame, as it stands untilted.</summary>
    public ReadOnlySpan<Vector3> MazeCornersAtRest => _restCorners;

    /// <summary>Where the map of the close view goes, in pixels from the window's top-left corner.</summary>
    public static (int X, int Y, int Width, int Height) MapArea(int width, int height)
    {
        // A corner of the view, not a second one: at most about an eighth of the window's width.
        float scale = height / 720f;
        int mapHeight = (int)MathF.Min(0.42f * height, 0.236f * width);
        int mapWidth = (int)(mapHeight * 0.5f);
        int margin = (int)(20f * scale);
        // Below the coin panel and the line of this level's coins under it.
        return (width - mapWidth - margin, (int)(128f * scale), mapWidth, mapHeight);
    }

    /// <summary>Brings the eye up to date for this drawn frame, <paramref name="frameSeconds"/> after the last.</summary>
    public void Update(Scene scene, EngineCamera camera, GameFramePoses poses, float between, int width, int height, float frameSeconds)
    {
        var environment = scene.Find(MainSceneFactory.EnvironmentName);
        HasMaze = environment is not null && FindMaze(environment);
        if (!HasMaze)
        {
            _position = camera.Transform.Position;
            _rotation = camera.Transform.Rotation;
            _eased = false;
            WorldToMaze = null;
            MazeToWorld = null;
            return;
        }

        if (_introFrom is not null && (_introElapsed += Math.Clamp(frameSeconds, 0f, 0.25f)) >= IntroSeconds)
        {
            _introFrom = null;
        }

        var frame = DrawnFrame(environment!, poses, between);
        Matrix4x4.Invert(frame, out var worldToMaze);
        WorldToMaze = worldToMaze;
        MazeToWorld = frame;
        LoadCorners(frame);
        float aspect = (float)width / height;
        var view = EffectiveView(width, height);
        (var position, var rotation) = view == CameraView.Close
            ? CloseTarget(scene, frame, camera.FieldOfView, aspect, poses, between)
            : OverviewTarget(frame, camera.FieldOfView, aspect, height);

        if (!_eased || view != _easedView || !Eases)
        {
            // A new level or a change of view starts from its target; only then is there anything to ease from.
            _position = position;
            _rotation = rotation;
            _easedView = view;
            _eased = true;
            return;
        }

        float k = 1f - MathF.Exp(-EaseRate * Math.Clamp(frameSeconds, 0f, 0.25f));
        var easedPosition = Vector3.Lerp(_position, position, k);
        var easedRotation = Quaternion.Normalize(Quaternion.Slerp(_rotation, rotation, k));
        if (view == CameraView.Overview && !AllInView(easedPosition, easedRotation, camera.FieldOfView, aspect))
        {
            (easedPosition, easedRotation) = (position, rotation);
        }

        _position = easedPosition;
        _rotation = easedRotation;
    }

    /// <summary>
    /// The overview's eye for the map, in the maze's own frame: the whole maze at rest fitted into a view of that
    /// shape. The map shows the maze untilted, so that its picture holds still and needs drawing once a level.
    /// </summary>
    public Vector3 MapPosition(float fieldOfView, float aspect) => MazeFraming.Fit(_restCorners, Overview, fieldOfView, aspect, MazeFraming.Margins.Even);

    public static Quaternion Overview { get; } = Engine.Mathematics.Rotation.FromEuler(OverviewPitch, 0f, 0f);

    public static Quaternion CloseRotation { get; } = Engine.Mathematics.Rotation.FromEuler(ClosePitch, 0f, 0f);

    /// <summary>
    /// Fits the maze below the labels' row at the top (level, chain warning, coins), so that nothing drawn over
    /// the view ever covers it, with small margins on the other sides. The eye pitches with half of the maze's
    /// tilt toward or away from it: the tilt still shows, but the maze never turns so flat to the eye, nor so
    /// steep, that its corridors stop reading.
    /// </summary>
    private (Vector3 Position, Quaternion Rotation) OverviewTarget(Matrix4x4 frame, float fieldOfView, float aspect, int height)
    {
        var up = Vector3.TransformNormal(Vector3.UnitY, frame);
        float tipped = MathF.Atan2(up.Z, up.Y) * 180f / MathF.PI;
        var rotation = Engine.Mathematics.Rotation.FromEuler(OverviewPitch + (PitchFollowsTilt * tipped), 0f, 0f);
        float band = LabelRow * height / 720f;
        float top = Math.Clamp(2f * band / height, 0.04f, 0.5f);
        return (MazeFraming.Fit(_corners, rotation, fieldOfView, aspect, new MazeFraming.Margins(top, 0.04f, 0.04f)), rotation);
    }

    private (Vector3 Position, Quaternion Rotation) CloseTarget(Scene scene, Matrix4x4 frame, float fieldOfView, float aspect, GameFramePoses poses, float between)
    {
        Matrix4x4.Invert(frame, out var toFrame);
        var player = scene.Find(PlayerFactory.PlayerName);
        var local = player is null ? _mazeBounds.Center : Vector3.Transform(poses.WorldMatrix(player.Transform, between).Translation, toFrame);
        if (_introFrom is { } from)
        {
            // Eased in and out, so that the sweep neither jerks away from the finish nor lands on the character.
            float t = Math.Clamp(_introElapsed / IntroSeconds, 0f, 1f);
            local = Vector3.Lerp(from, local, t * t * (3f - (2f * t)));
        }

        // The eye keeps nearer the maze's middle than the character across it, so that both side walls stay in
        // sight, looks a little ahead (up the screen) so that the character stands below the screens' big middle
        // words, and stops short of the ends so that the view never runs off them.
        var min = _mazeBounds.Min;
        var max = _mazeBounds.Max;
        float reach = MathF.Max(0f, (max.Z - min.Z) * 0.5f - 3.5f);
        var focus = new Vector3(
            _mazeBounds.Center.X + ((local.X - _mazeBounds.Center.X) * 0.45f),
            0f,
            Math.Clamp(local.Z + LookAhead, _mazeBounds.Center.Z - reach, _mazeBounds.Center.Z + reach));
        var world = Vector3.Transform(focus, frame);

        // In a narrow window the eye backs off until the corridor's width fits across.
        float tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        float distance = MathF.Max(CloseDistance, 4.8f / (tanV * aspect));
        var up = Vector3.TransformNormal(Vector3.UnitY, frame);
        float roll = MathF.Atan2(-up.X, up.Y) * CloseRollFollowsTilt;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll) * CloseRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return (world - (forward * distance), rotation);
    }

    private bool AllInView(Vector3 position, Quaternion rotation, float fieldOfView, float aspect)
    {
        var viewProjection = CameraMatrices.View(position, rotation) * CameraMatrices.Projection(fieldOfView, aspect, 0.5f, 200f);
        foreach (var corner in _corners)
        {
            var ndc = CameraMatrices.ToNdc(corner, viewProjection);
            if (MathF.Abs(ndc.X) > 0.99f || MathF.Abs(ndc.Y) > 0.99f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The level's blocks, measured in the environment's frame once per level.</summary>
    private bool FindMaze(SceneObject environment)
    {
        var blocks = environment.Transform.FindPath($"{MainSceneFactory.MazeContainerName}/Blocks")?.SceneObject;
        if (blocks is null || blocks.IsDestroyed || !blocks.ActiveInHierarchy)
        {
            _blocks = null;
            return false;
        }

        if (ReferenceEquals(blocks, _blocks))
        {
            return true;
        }

        Matrix4x4.Invert(environment.Transform.WorldMatrix, out var toFrame);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        _reference = null;
        foreach (var renderer in blocks.GetComponentsInChildren<MeshRenderer>())
        {
            if (_reference is null)
            {
                _reference = renderer.Transform;
                Matrix4x4.Invert(renderer.Transform.WorldMatrix * toFrame, out _referenceToFrame);
            }

            var bounds = renderer.Mesh.LocalBounds.Transformed(renderer.Transform.WorldMatrix * toFrame);
            min = Vector3.Min(min, bounds.Min);
            max = Vector3.Max(max, bounds.Max);
        }

        if (min.X > max.X)
        {
            return false;
        }

        max.Y = MathF.Max(max.Y, HeadRoom);
        _mazeBounds = new Bounds((min + max) * 0.5f, max - min);
        LoadCorners(Matrix4x4.Identity);
        _corners.CopyTo(_restCorners, 0);
        _blocks = blocks;
        _eased = false;
        StartIntro(blocks, toFrame);
        return true;
    }

    /// <summary>A new maze opens with a sweep from its finish, unless it is the one the last sweep was played for.</summary>
    private void StartIntro(SceneObject blocks, Matrix4x4 toFrame)
    {
        _introFrom = null;
        var finish = blocks.GetComponentsInChildren<FinishController>().FirstOrDefault();
        if (finish is null)
        {
            return;
        }

        var finishLocal = Vector3.Transform(finish.Transform.Position, toFrame);
        var played = (_mazeBounds, finishLocal);
        if (!IntroEnabled || _introPlayedFor == played)
        {
            return;
        }

        _introPlayedFor = played;
        _introFrom = finishLocal;
        _introElapsed = 0f;
    }

    /// <summary>
    /// The maze's frame where it is drawn, between game frames like everything else: read off one of its blocks,
    /// which never move in it, since only drawn objects' poses are kept between frames.
    /// </summary>
    private Matrix4x4 DrawnFrame(SceneObject environment, GameFramePoses poses, float between) =>
        _reference is { } reference ? _referenceToFrame * poses.WorldMatrix(reference, between) : environment.Transform.WorldMatrix;

    private void LoadCorners(Matrix4x4 frame)
    {
        var min = _mazeBounds.Min;
        var max = _mazeBounds.Max;
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            _corners[i] = Vector3.Transform(local, frame);
        }
    }
}
