using System.Globalization;
using System.Numerics;
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.UI;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Scripts;

/// <summary>
/// The screen shown while a level is played: the only source of steering. Every frame it turns the joystick
/// into a "move-player" event; it shows the level and the coins, and the chain warning at most every 2 s.
/// </summary>
public sealed class InGameMenuController : MenuScreen
{
    /// <summary>More than two seconds of game time; the margin keeps the 121st frame the first, as frames add up a hair over 1/60 s.</summary>
    private const double WARNING_INTERVAL = 2.005d;
    private const string SHOW_TRIGGER = "Show";

    private FloatingJoystick? _joystick;
    private TextLabel? _coinsText;
    private Animator? _warningAnimator;
    private double _lastWarningShown;
    private long? _shownInFrame;

    public void UpdateCoins(int value)
    {
        if (_coinsText is not null)
        {
            _coinsText.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Plays the chain warning unless it played less than 2 s of game time ago.</summary>
    public void ShowRopeStretched()
    {
        double now = Scene!.Time;
        if (now - _lastWarningShown > WARNING_INTERVAL)
        {
            _lastWarningShown = now;
            _warningAnimator?.SetTrigger(SHOW_TRIGGER);
        }
    }

    /// <summary>
    /// Each level starts with the stick and the warning as a new game has them: what the last level did with them is
    /// forgotten. The frame that shows the screen steers nothing: the level may have been started on another screen
    /// before or after this one's turn in the frame, or here by a restart, and each plays on the same from the next.
    /// </summary>
    public override void Show(bool animate)
    {
        _joystick?.Recentre();
        _lastWarningShown = double.NegativeInfinity;
        _shownInFrame = Scene?.FrameCount;
        base.Show(animate);
    }

    protected override void OnCreated()
    {
        // Taken here rather than in the constructor: the game time belongs to the scene, which a template has not yet.
        _lastWarningShown = Scene!.Time;
        _joystick = SceneObject.GetComponentInChildren<FloatingJoystick>(includeInactive: true);
        base.OnCreated();
        _coinsText = LabelAt("Money/Text");
        _warningAnimator = Transform.Find("Warning")?.SceneObject.GetComponent<Animator>();
    }

    protected override void OnFirstFrame()
    {
        if (_joystick is not null)
        {
            _joystick.Transform.LocalScale = Vector3.One * Configuration.JOYSTICK_SIZE;
        }

        base.OnFirstFrame();
        EventDispatcher.Of(this).Listen(Constants.EventKeys.ROPE_STRETCHED, ShowRopeStretched, owner: this);
    }

    protected override void OnFrame()
    {
        if (Scene!.FrameCount == _shownInFrame)
        {
            return;
        }

        // Taken here, inside a game frame, rather than where it was asked for: a replay of the game then holds it.
        if (Scene.Input.Command == GameCommands.RestartLevel)
        {
            RestartLevel();
            return;
        }

        HandleJoystick();
    }

    /// <summary>The level again from its start, as a retry from the lose screen does; the character stops first.</summary>
    private void RestartLevel()
    {
        if (Scene!.FindObjectOfType<Controllers.PlayerController>()?.GetComponent<Engine.Physics.RigidBody>() is { } body)
        {
            body.IsKinematic = true;
        }

        EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_RETRY);
        EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_START);
    }

    /// <summary>
    /// A released axis that springs back levels the maze: an exact 0 would leave it tilted where it is, as a let-go
    /// stick does. The tilt refuses to go on past its limit in a reading's direction, so the released reading points
    /// back against the last lean (an axis never leaned counts as leaned negatively, so it rests a hair positive):
    /// from the limit itself it still brings the axis home.
    /// </summary>
    private float Springing(float reading, float lastLean) =>
        reading == 0f && _joystick!.SpringsBack ? (lastLean > 0f ? -1f : 1f) * Configuration.RELEASED_AXIS_READING : reading;

    private void HandleJoystick()
    {
        float horizontal = 0f;
        float vertical = 0f;
        if (_joystick is not null)
        {
            // A reading counts only past the dead zone; NaN fails the comparison and counts as 0.
            float h = Springing(_joystick.Horizontal, _joystick.LastLean.X);
            if (MathF.Abs(h) > Configuration.JOYSTICK_DEAD_ZONE)
            {
                horizontal = h;
            }

            float v = Springing(_joystick.Vertical, _joystick.LastLean.Y);
            if (MathF.Abs(v) > Configuration.JOYSTICK_DEAD_ZONE)
            {
                vertical = v;
            }
        }

        EventDispatcher.Of(this).Notify(Constants.PlayerKeys.MOVE_PLAYER, new Vector3(vertical, 0f, -horizontal));
    }
}
