using TetherMaze.Engine.Core;
using TetherMaze.Engine.Effects;
using TetherMaze.Engine.Physics;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Scripts.Controllers;

/// <summary>A finish tile: reaching it completes the level; every finish tile of the level then celebrates.</summary>
public sealed class FinishController : Behaviour
{
    private const string PLAYER_TAG = "Player";
    private const long VIBRATION_MS = 500;

    private List<ParticleEffect> _particles = [];
    private bool _hasTriggered;

    public bool HasTriggered => _hasTriggered;

    protected override void OnCreated() => _particles = SceneObject.GetComponentsInChildren<ParticleEffect>(includeInactive: true);

    protected override void OnFirstFrame()
    {
        // Bound to this tile: once a reset destroys it, the hub skips this listener.
        EventDispatcher.Instance.Listen(Constants.EventKeys.LEVEL_SUCCESS, PlayParticles);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_hasTriggered || !other.CompareTag(PLAYER_TAG))
        {
            return;
        }

        _hasTriggered = true;
        VibrationHelper.TryVibrate(VIBRATION_MS, -1, false);
        EventDispatcher.Instance.Notify(Constants.EventKeys.LEVEL_SUCCESS);
    }

    private void PlayParticles()
    {
        foreach (var effect in _particles)
        {
            effect.Play();
        }
    }
}
