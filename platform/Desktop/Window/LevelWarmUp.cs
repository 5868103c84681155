using TetherMaze.Autopilot;
using TetherMaze.Engine.Storage;
using TetherMaze.Scripts.Controllers;

namespace TetherMaze.Desktop.Window;

/// <summary>
/// The first time a level is built and played, the runtime compiles the build, the physics, the chain and the
/// game's rules: a few hundred milliseconds that, paid at the first press, would freeze the window for as long.
/// A throwaway game (its stores in memory, nothing shared with the player's but the immutable level data) plays
/// its first level on a background thread while the window opens, so the player's own build finds all of it
/// compiled. It is told to stop when the window's first frame begins and ends with the frame it is in, so at most
/// that frame runs beside the player's title; waiting for it would keep the window from answering for as long.
/// Nothing of it is kept.
/// </summary>
internal sealed class LevelWarmUp : IDisposable
{
    /// <summary>Drawn frames of the throwaway game: through the title, the build and a couple of seconds of play.</summary>
    private const int Frames = 200;

    private volatile bool _stopping;

    private LevelWarmUp() => new Thread(() => Play(() => _stopping)) { IsBackground = true, Name = "Level warm-up" }.Start();

    /// <summary>Starts the warm-up on a thread of its own and returns.</summary>
    public static LevelWarmUp Start() => new();

    /// <summary>
    /// Plays the throwaway game until its frames are done or <paramref name="stop"/> says so; true when it got as far
    /// as steering a level (so the build and the play were compiled). It never fails, it only ends.
    /// </summary>
    public static bool Play(Func<bool> stop)
    {
        try
        {
            using var runner = new HeadlessRunner(new InMemoryPreferenceStore());
            var tilt = runner.Scene.FindObjectOfType<GameController>(includeInactive: true);
            bool played = false;
            for (int frame = 0; frame < Frames && !stop(); frame++)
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

    /// <summary>Tells the warm-up to stop at the end of its frame under way; it does not wait for it.</summary>
    public void Dispose() => _stopping = true;
}
