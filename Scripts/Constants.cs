namespace TetherMaze.Scripts;

/// <summary>Text constants shared between components: event names and preference keys.</summary>
public static class Constants
{
    /// <summary>Names of the game's events.</summary>
    public static class EventKeys
    {
        public const string LEVEL_START = "level-start";
        public const string LEVEL_READY = "level-ready";
        public const string LEVEL_SUCCESS = "level-success";
        public const string LEVEL_FAILED = "level-failed";
        public const string LEVEL_NEXT = "level-next";
        public const string LEVEL_RETRY = "level-retry";
        public const string ADD_COIN = "add-coin";
        public const string ROPE_STRETCHED = "rope-stretched";
    }

    /// <summary>Preference keys, and the joystick's event name, which is kept with the player's keys.</summary>
    public static class PlayerKeys
    {
        public const string MOVE_PLAYER = "move-player";
        public const string CURRENT_LEVEL = "current-level";
        public const string PLAYER_COINS = "player-coins";
    }
}
