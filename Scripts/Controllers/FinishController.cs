using TetherMaze.Engine.Core;
using TetherMaze.Engine.Effects;
using TetherMaze.Engine.Physics;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Scripts.Controllers;

/// <summary>A finish tile: reaching it completes the level; every finish tile of the level then celebrates.</summary>
public sealed class FinishController : TriggerTile
{
    private const long VIBRATION_MS = 500;

    private List<ParticleEffect> _particles = [];
    protected override void OnCreated() => _particles = SceneObject.GetComponentsInChildren<ParticleEffect>(includeInactive: true);

    protected override void OnFirstFrame()
    {
        // Bound to this tile: once a reset destroys it, the hub skips this listener.
        EventDispatcher.Of(this).Listen(Constants.EventKeys.LEVEL_SUCCESS, PlayParticles, owner: this);
    }

    protected override void OnPlayerEntered(Collider other)
    {
        VibrationHelper.Of(Scene!.Services).TryVibrate(VIBRATION_MS, -1, false);
        EventDispatcher.Of(this).Notify(Constants.EventKeys.LEVEL_SUCCESS);
    }

    private void PlayParticles()
    {
        foreach (var effect in _particles)
        {
            effect.Play();
        }
    }
}
