using System.Numerics;
using Raylib_cs;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Levels;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// Behind the title screen, the level about to be played, slowly rocking as if someone were weighing it up. It is
/// built once into a scene of its own that never runs a game frame (no physics, no chain, no events), so the
/// game's scene and rules are untouched; it is drawn into a texture at half the window's size and laid under the
/// title, dimmed so that the words stay the first thing read.
/// </summary>
internal sealed class TitleBackdrop(SceneRenderer owner) : IDisposable
{
    private const float RockDegrees = 9f;

    private GameSession? _game;
    private SceneRenderer? _renderer;
    private SceneObject? _environment;
    private RenderTexture2D _target;
    private int _level = -1;
    private float _time;

    /// <summary>Draws the rocking maze into its own picture; call it before anything else is drawn this frame.</summary>
    public void Render(Scene game, int width, int height, float frameSeconds)
    {
        int level = Math.Abs(game.Services.Preferences.GetInt(Constants.PlayerKeys.CURRENT_LEVEL, 0)) % GameLevels.LEVELS.Count;
        if (level != _level)
        {
            Build(level);
        }

        _time += Math.Clamp(frameSeconds, 0f, 0.1f);
        _environment!.Transform.Rotation = Rotation.FromEuler(
            RockDegrees * MathF.Sin(_time * 0.45f),
            0f,
            RockDegrees * MathF.Sin((_time * 0.31f) + 1f));

        int w = Math.Max(1, width / 2);
        int h = Math.Max(1, height / 2);
        if (_target.Texture.Width != w || _target.Texture.Height != h)
        {
            UnloadTarget();
            _target = Raylib.LoadRenderTexture(w, h);
        }

        // The 2D drawing so far must reach the window before the target takes over.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        _renderer!.Draw(_game!.Scene, w, h);
        Raylib.EndTextureMode();
    }

    /// <summary>Lays the picture last rendered, faded, over the whole window.</summary>
    public void Present(int width, int height)
    {
        // A render texture is stored bottom up.
        var source = new Rectangle(0f, 0f, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0f, 0f, width, height), Vector2.Zero, 0f, new Color(255, 255, 255, 120));
    }

    public void Dispose()
    {
        UnloadTarget();
        _renderer?.Dispose();
        _game?.Dispose();
    }

    private void Build(int level)
    {
        _renderer?.Dispose();
        _game?.Dispose();
        _game = new GameSession(new SceneServices());
        var main = _game.Main;
        main.Ui.SetActive(false);
        main.Player.SetActive(false);
        var tilt = main.Environment.GetComponent<GameController>()!;
        new MazeBuilder(GameLevels.LEVELS[level]).Build(main.MazeContainer.Transform, tilt, tilt.OnReady);
        _environment = main.Environment;
        _renderer = owner.IntoTarget();
        _renderer.Camera.View = CameraView.Overview;
        _level = level;
    }

    private void UnloadTarget()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }
}
