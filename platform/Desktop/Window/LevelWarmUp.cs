using TetherMaze.Autopilot;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Controllers;

namespace TetherMaze.Desktop.Window;

/// <summary>
/// The first time a level is built and played, the runtime compiles the build, the physics, the chain and the
/// game's rules: a few hundred milliseconds that, paid at the first press, would freeze the window for as long.
/// A throwaway game (its stores in memory, nothing shared with the player's but the immutable level data) plays
/// its first level on a background thread while the window opens and the title shows, so the player's own build
/// finds all of it compiled. The player's game is never touched and nothing is kept.
/// </summary>
internal static class LevelWarmUp
{
    /// <summary>Drawn frames of the throwaway game: through the title, the build and a few seconds of play.</summary>
    private const int Frames = 300;

    /// <summary>Starts the warm-up on a thread of its own and returns; it never fails, it only ends.</summary>
    public static void Start() => new Thread(() => Play()) { IsBackground = true, Name = "Level warm-up", Priority = ThreadPriority.BelowNormal }.Start();

    /// <summary>Plays the throwaway game; true when it got as far as steering a level (so the build and the play were compiled).</summary>
    public static bool Play()
    {
        try
        {
            using var runner = new HeadlessRunner(new InMemoryPreferenceStore());
            var tilt = runner.Scene.FindObjectOfType<GameController>(includeInactive: true);
            bool played = false;
            for (int frame = 0; frame < Frames; frame++)
            {
                runner.Frame();
                played |= tilt?.IsListeningMove == true;
            }

            return played;
        }
        catch (Exception failure)
        {
            // Only time is lost: the player's own game compiles what it needs when it needs it.
            System.Diagnostics.Debug.WriteLine($"Level warm-up stopped: {failure.Message}");
            return false;
        }
    }
}
