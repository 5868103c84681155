using TetherMaze.Scripts.Models.Enums;

namespace TetherMaze.Scripts;

/// <summary>The game's tuning values.</summary>
public static class Configuration
{
    /// <summary>Not read by the game: the character is moved by physics, not at a set speed.</summary>
    public const float PLAYER_SPEED = 5.0f;

    /// <summary>A joystick axis counts only when its absolute reading is greater than this.</summary>
    public const float JOYSTICK_DEAD_ZONE = 0.0f;

    /// <summary>What a released key's axis reads, in size: so small that the maze tilts back to (a hair off) level.</summary>
    public const float RELEASED_AXIS_READING = 0.001f;

    /// <summary>Scale of the joystick widget on all three axes.</summary>
    public const float JOYSTICK_SIZE = 2.5f;

    /// <summary>Not read by the game: the tilt follows its target by a fixed share per frame.</summary>
    public const float ENVIRONMENT_ROTATION_SPEED = 2.0f;

    /// <summary>Tilt limit in degrees about each horizontal axis, and the factor from a joystick reading to a target angle.</summary>
    public const float ENVIRONMENT_MAX_ROTATION = 25.0f;

    /// <summary>The chain is always built as links made from a template.</summary>
    public const RopeType ROPE_TYPE = RopeType.CHAIN;
}
