using System.Numerics;
using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.UI;

/// <summary>
/// The on-screen stick: it appears where a pointer press begins and reads the drag from there, as horizontal and
/// vertical readings in [-1, 1] (vertical positive upward), 0 when released. Without a press, the arrow keys /
/// WASD and a gamepad's left stick feed the same readings; a released key reads 0 and says that it springs back
/// (<see cref="SpringsBack"/>), with the way it last leaned (<see cref="LastLean"/>), for the game to level the
/// maze by. The readings are taken from the frame's input when asked, so they never lag behind by a frame whatever
/// the order of the behaviours.
/// </summary>
public sealed class FloatingJoystick : Component
{
    public const float DefaultRadius = 40f;

    /// <summary>How far the drag must go for full deflection, in reference units before the object's scale.</summary>
    public float Radius { get; set; } = DefaultRadius;

    /// <summary>-1 on an axis turns every reading on it the other way (a player's inverted controls).</summary>
    public Vector2 Flip { get; set; } = Vector2.One;

    /// <summary>A let-go drag or stick springs back and levels the maze, as released keys do; off, it keeps the tilt.</summary>
    public bool LevelOnRelease { get; set; }

    /// <summary>The sign of the last reading that was not a released key's, per axis: which way the tilt went.</summary>
    private Vector2 _lastDeflection;

    private bool _dragging;
    private bool _letGo;
    private Vector2 _letGoOrigin;
    private Vector2 _letGoDrag;

    /// <summary>
    /// As of the last reading: an axis that reads 0 springs back to level rather than holding its tilt where it is
    /// (keys steer, or a let-go drag or stick with <see cref="LevelOnRelease"/>).
    /// </summary>
    public bool SpringsBack { get; private set; }

    /// <summary>The sign of the last reading that was not 0, per axis (0 for an axis never leaned): which way the tilt went.</summary>
    public Vector2 LastLean => _lastDeflection;

    /// <summary>Readings below this length count as none (the widget's own dead zone).</summary>
    public float DeadZone { get; set; } = 0.05f;

    public float Horizontal => Reading().X;

    public float Vertical => Reading().Y;

    /// <summary>Shown while the pointer is held.</summary>
    public bool IsHeld => Scene?.Input.PointerDown == true && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// After a drag was let go with the stick off centre, while nothing else has steered since: where the stick was
    /// let go and where its knob stood, in window pixels. The maze keeps that tilt, and a faint stick shows it.
    /// </summary>
    public (Vector2 Origin, Vector2 Knob)? HeldTilt =>
        _letGo && !LevelOnRelease && !IsHeld && SceneObject.ActiveInHierarchy ? (_letGoOrigin, _letGoOrigin + _letGoDrag) : null;

    /// <summary>Where the base sits, in window pixels (the press origin).</summary>
    public Vector2 BasePosition => Scene?.Input.PressOrigin ?? Vector2.Zero;

    /// <summary>
    /// The stick as if never touched: no tilt held from a let-go drag, and no memory of the way it last leaned, which
    /// decides the way a released key levels the maze.
    /// </summary>
    public void Recentre()
    {
        _lastDeflection = Vector2.Zero;
        _dragging = false;
        _letGo = false;
        _letGoOrigin = Vector2.Zero;
        _letGoDrag = Vector2.Zero;
    }

    /// <summary>Full-deflection distance in window pixels.</summary>
    public float RadiusPixels(Vector2 screenSize)
    {
        var ppu = GetComponent<UIRect>()?.PixelsPerUnit(screenSize) ?? MathF.Abs(Transform.LossyScale.X);
        return MathF.Max(1f, Radius * ppu);
    }

    /// <summary>Where the knob sits, in window pixels: the drag, held inside the radius.</summary>
    public Vector2 KnobPosition(Vector2 screenSize)
    {
        var input = Scene!.Input;
        var drag = input.PointerPosition - input.PressOrigin;
        float radius = RadiusPixels(screenSize);
        if (drag.Length() > radius)
        {
            drag = Vector2.Normalize(drag) * radius;
        }

        return input.PressOrigin + drag;
    }

    private Vector2 Reading()
    {
        SpringsBack = false;
        if (Scene is not { } scene || !SceneObject.ActiveInHierarchy)
        {
            return Vector2.Zero;
        }

        var input = scene.Input;
        Vector2 reading;
        if (input.PointerDown)
        {
            // A drag is held inside the stick's circle.
            var drag = input.PointerPosition - input.PressOrigin;
            float radius = RadiusPixels(input.ScreenSize);
            reading = new Vector2(drag.X, -drag.Y) * Flip / radius;
            if (reading.Length() > 1f)
            {
                reading = Vector2.Normalize(reading);
            }

            _dragging = true;
            _letGo = false;
            _letGoOrigin = input.PressOrigin;
            _letGoDrag = drag.Length() > radius ? Vector2.Normalize(drag) * radius : drag;
        }
        else if (input.KeysLastUsed)
        {
            // Keys spring back: a released one reads 0 and its axis levels.
            var keys = input.KeyAxis * Flip;
            EndDrag(steeredElsewhere: true);
            Remember(keys);
            SpringsBack = true;
            return keys;
        }
        else
        {
            reading = Vector2.Clamp(input.GamepadAxis * Flip, -Vector2.One, Vector2.One);
            EndDrag(steeredElsewhere: reading.Length() >= DeadZone);
            if (LevelOnRelease && reading.Length() < DeadZone)
            {
                SpringsBack = true;
                return Vector2.Zero;
            }
        }

        reading = reading.Length() < DeadZone ? Vector2.Zero : reading;
        Remember(reading);
        return reading;
    }

    /// <summary>A drag just let go keeps showing while its tilt holds; any other control steering ends that.</summary>
    private void EndDrag(bool steeredElsewhere)
    {
        if (_dragging)
        {
            _dragging = false;
            _letGo = _letGoDrag.Length() / MathF.Max(1f, RadiusPixels(Scene!.Input.ScreenSize)) >= DeadZone;
        }

        if (steeredElsewhere)
        {
            _letGo = false;
        }
    }

    private void Remember(Vector2 reading)
    {
        _lastDeflection = new Vector2(
            reading.X != 0f ? MathF.Sign(reading.X) : _lastDeflection.X,
            reading.Y != 0f ? MathF.Sign(reading.Y) : _lastDeflection.Y);
    }
}
