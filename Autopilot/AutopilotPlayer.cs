using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Physics;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Models;
using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Autopilot;

/// <summary>
/// Plays the game through its input only, as a person does: it presses on the title, lose and win screens, and
/// during play reads the level's grid and where the character stands, plans a way to the nearest finish that
/// keeps clear of traps, and leans the stick (a gamepad's left stick) toward it. Call <see cref="Update"/> once
/// per drawn frame, before the game frames due run, as a person looks at the screen and acts.
/// </summary>
public sealed class AutopilotPlayer
{
    /// <summary>
    /// The joystick widget drops readings shorter than this (its own dead zone), and a reading of 0 on one axis
    /// keeps the maze's tilt about that axis; the smallest lean sent is a little longer, so every reading counts.
    /// </summary>
    public const float SmallestReading = 0.06f;

    private static readonly (int Row, int Column) Nowhere = (int.MinValue, int.MinValue);

    private readonly HoldBreaker _holdBreaker = new();
    private LevelGrid? _grid;
    private PathPlanner? _planner;
    private Clearance? _clearance;
    private List<(int Row, int Column)> _path = [];
    private (int Row, int Column) _plannedFrom = Nowhere;
    private (int Row, int Column)? _plannedFor;
    private (int Row, int Column)? _cameFrom;
    private GameScreen _screen;
    private bool _attemptFresh;

    /// <summary>How the stick is leaned toward the way (its settings).</summary>
    public TiltSteering Steering { get; } = new();

    /// <summary>How the player goes back when the chain has caught behind it (its settings).</summary>
    public Retreat Retreat { get; } = new();

    /// <summary>
    /// A cell to steer into instead of the finish (a trap, to lose on purpose). It holds until a level is lost;
    /// the retry then heads for the finish again.
    /// </summary>
    public (int Row, int Column)? TargetOverride { get; set; }

    /// <summary>
    /// Plays with the arrow keys instead of the stick, as a person at a keyboard: each axis is full one way, full
    /// the other way or let go, and a let-go key lets the maze ease back toward level.
    /// </summary>
    public bool KeysOnly { get; set; }

    /// <summary>The character's cell in the last update.</summary>
    public (int Row, int Column) Cell { get; private set; } = Nowhere;

    /// <summary>The stick reading sent in the last update.</summary>
    public Vector2 Stick { get; private set; }

    public void Update(Scene scene)
    {
        var previous = _screen;
        _screen = ScreenView.Shown(scene);
        var stick = Vector2.Zero;
        switch (_screen)
        {
            case GameScreen.Title:
            case GameScreen.Win:
                scene.Input.PressKey();
                break;
            case GameScreen.Lose:
                // A level lost in play ends the detour; the screens' first frame, before they settle, does not.
                if (previous == GameScreen.InGame)
                {
                    TargetOverride = null;
                }

                if (ScreenView.RetryOffered(scene))
                {
                    scene.Input.PressKey();
                }

                break;
            case GameScreen.InGame:
                if (previous != GameScreen.InGame)
                {
                    BeginAttempt();
                }

                stick = Drive(scene);
                break;
        }

        if (KeysOnly)
        {
            Stick = new Vector2(KeyPress(stick.X), KeyPress(stick.Y));
            scene.Input.SetKeyAxis(Stick);
        }
        else
        {
            Stick = stick;
            scene.Input.SetGamepadAxis(stick);
        }
    }

    /// <summary>A key held for a lean of more than a third either way.</summary>
    private static float KeyPress(float lean) => lean > 1f / 3f ? 1f : lean < -1f / 3f ? -1f : 0f;

    private void BeginAttempt()
    {
        _path = [];
        _plannedFrom = Nowhere;
        _plannedFor = null;
        _cameFrom = null;
        Cell = Nowhere;
        _attemptFresh = true;
    }

    private Vector2 Drive(Scene scene)
    {
        var player = scene.FindObjectOfType<PlayerController>();
        var levels = scene.FindObjectOfType<LevelManager>(includeInactive: true);
        var configuration = player?.MazeConfiguration ?? levels?.GetLevelConfiguration();
        var frame = levels?.mazeContainer?.Transform ?? scene.FindObjectOfType<GameController>()?.Transform;
        if (player is null || configuration?.rows is null || frame is null)
        {
            return Vector2.Zero;
        }

        UseLevel(configuration);

        // Where the character is in the maze, in the frame the maze is built and simulated in. Its transform would
        // do as well while the maze holds still, but it was written at the last physics step and the maze has
        // turned a little since, which puts the character a few centimetres off at the far rows. Until physics has
        // taken over where the game put it (a new level's start cell), though, the body still stands where the last
        // level left it, and only the transform tells where the character is.
        var body = player.GetComponent<RigidBody>();
        bool stepped = body is { IsSteppedPoseCurrent: true };
        var local = stepped ? body!.FramePosition : frame.InverseTransformPoint(player.Transform.Position);
        var localVelocity = stepped ? body!.FrameVelocity : Vector3.Zero;
        var position = new Vector2(local.X, local.Z);
        var velocity = new Vector2(localVelocity.X, localVelocity.Z);

        if (_attemptFresh)
        {
            _holdBreaker.Reset(scene.Time, position);
            Retreat.Reset(scene.Time);
            _attemptFresh = false;
        }

        var cell = _grid!.CellAt(position);
        if (cell != Cell && _grid.IsWalkable(Cell))
        {
            _cameFrom = Cell;
        }

        Cell = cell;
        var goal = TargetOverride ?? Retreat.Target;
        if (Cell != _plannedFrom || goal != _plannedFor || _path.Count == 0)
        {
            Replan(goal);
        }

        Retreat.Update(scene.Time, Cell, Retreat.Target is null ? _path.Count : int.MaxValue);

        var stick = Steering.Steer(_grid, _clearance!, _path, position, velocity);
        if (_holdBreaker.Update(scene.Time, position, stick) && _cameFrom is { } back && back != Cell)
        {
            stick = Steering.Steer(_grid, _clearance!, [Cell, back], position, velocity);
        }

        return Readable(stick, frame.Rotation);
    }

    private void UseLevel(MazeConfiguration configuration)
    {
        if (_grid?.Configuration == configuration)
        {
            return;
        }

        _grid = new LevelGrid(configuration);
        _planner = new PathPlanner(_grid);
        _clearance = new Clearance(_grid);
        BeginAttempt();
    }

    /// <summary>The way from the character's cell to <paramref name="goal"/>, or to the nearest finish.</summary>
    private void Replan((int Row, int Column)? goal)
    {
        IReadOnlyCollection<(int Row, int Column)> goals = goal is { } target
            ? [target]
            : _grid!.Cells(BlockType.FINISH).ToList();
        _path = _planner!.Plan(Cell, goals);
        _plannedFrom = Cell;
        _plannedFor = goal;
    }

    /// <summary>
    /// The reading made such that the game takes it as meant: no axis exactly 0 (that would hold the present tilt
    /// about it, where the controller wants it eased toward level) and never shorter than the widget's dead zone.
    /// </summary>
    private static Vector2 Readable(Vector2 stick, Quaternion tilt)
    {
        // The way the floor leans now, in the maze's frame: gravity's pull along it.
        var downhill = PortableNumerics.Transform(-Vector3.UnitY, Quaternion.Inverse(tilt));
        float x = stick.X != 0f ? stick.X : -MathF.Sign(downhill.X) * 1e-3f;
        float y = stick.Y != 0f ? stick.Y : -MathF.Sign(downhill.Z) * 1e-3f;
        var reading = new Vector2(x == 0f ? 1e-3f : x, y == 0f ? 1e-3f : y);
        float length = reading.Length();
        return length < SmallestReading ? reading * (SmallestReading / length) : reading;
    }
}
