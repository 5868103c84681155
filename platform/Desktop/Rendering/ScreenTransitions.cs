using Raylib_cs;
using TetherMaze.Engine.Core;
using TetherMaze.SceneData;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Short veils over the whole window that soften the game's hard cuts: every new level (first, next or retried)
/// comes up out of black, the lose screen comes in with a dark red pulse and the win screen with a light flash.
/// Drawn last, by the drawn frame's own clock: they change nothing in the game's timing.
/// </summary>
internal sealed class ScreenTransitions
{
    private const float LevelFadeSeconds = 0.45f;
    private const float ScreenPulseSeconds = 0.35f;

    private SceneObject? _maze;
    private bool _loseShown;
    private bool _winShown;
    private float _sinceLevel = float.PositiveInfinity;
    private float _sinceLose = float.PositiveInfinity;
    private float _sinceWin = float.PositiveInfinity;

    /// <summary>No veil at all: a new level or screen is a plain cut.</summary>
    public bool ReducedMotion { get; set; }

    public void Draw(Scene scene, CameraRig camera, int width, int height, float frameSeconds)
    {
        float dt = Math.Clamp(frameSeconds, 0f, 0.1f);
        _sinceLevel += dt;
        _sinceLose += dt;
        _sinceWin += dt;

        var maze = camera.Maze;
        if (maze is not null && !ReferenceEquals(maze, _maze))
        {
            _sinceLevel = 0f;
        }

        _maze = maze;
        bool lose = IsShown(scene, "Lose");
        bool win = IsShown(scene, "Win");
        _sinceLose = lose && !_loseShown ? 0f : _sinceLose;
        _sinceWin = win && !_winShown ? 0f : _sinceWin;
        _loseShown = lose;
        _winShown = win;

        if (ReducedMotion)
        {
            return;
        }

        if (_sinceLevel < LevelFadeSeconds)
        {
            float t = _sinceLevel / LevelFadeSeconds;
            Veil(width, height, new Color(6, 8, 14, 255), (1f - t) * (1f - t));
        }

        if (_sinceLose < ScreenPulseSeconds)
        {
            Veil(width, height, new Color(120, 0, 10, 255), 0.45f * Pulse(_sinceLose / ScreenPulseSeconds));
        }

        if (_sinceWin < ScreenPulseSeconds)
        {
            Veil(width, height, new Color(255, 250, 225, 255), 0.5f * (1f - (_sinceWin / ScreenPulseSeconds)));
        }
    }

    /// <summary>Up quickly, then down.</summary>
    private static float Pulse(float t) => t < 0.25f ? t / 0.25f : 1f - ((t - 0.25f) / 0.75f);

    private static bool IsShown(Scene scene, string screen) =>
        scene.Find($"{ScreensFactory.UiName}/{screen}") is { ActiveInHierarchy: true };

    /// <summary>A veil over the whole window; none where it has faded out, since it would cost as much as a seen one.</summary>
    private static void Veil(int width, int height, Color color, float alpha)
    {
        byte opacity = (byte)(Math.Clamp(alpha, 0f, 1f) * 255f);
        if (opacity > 0)
        {
            Raylib.DrawRectangle(0, 0, width, height, color with { A = opacity });
        }
    }
}
