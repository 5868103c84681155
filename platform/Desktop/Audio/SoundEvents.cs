using System.Numerics;
using TetherMaze.Engine.Physics;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.SceneData;
using TetherMaze.Engine.Core;

namespace TetherMaze.Desktop.Audio;

/// <summary>
/// Turns what happens in the game into sounds, from outside it: the game's own events (a coin, a trap, the finish,
/// the chain over-stretched) and what the scene shows (the character's speed for the rolling sound). The chain's
/// strain sounds with its on-screen warning, at most once every two seconds as the warning does.
/// </summary>
internal sealed class SoundEvents : IDisposable
{
    private readonly IDisposable[] _subscriptions;
    private const double StrainInterval = 2.0;

    /// <summary>Coins closer together than this are a run: each one a whole tone above the last.</summary>
    private const double CoinRunGap = 1.0;

    /// <summary>Speed, in units a second, at which the rolling sound is at its loudest.</summary>
    private const float FullRollSpeed = 4f;

    private readonly Scene _scene;
    private readonly GameAudio _audio;
    private readonly InGameMenuController? _inGame;
    private readonly RigidBody? _character;
    private double _lastStrain = double.NegativeInfinity;
    private double _lastCoin = double.NegativeInfinity;
    private int _coinStep;

    public SoundEvents(Scene scene, GameAudio audio)
    {
        _scene = scene;
        _audio = audio;

        // Both live as long as the scene: looked up once rather than every frame.
        _inGame = scene.FindObjectOfType<InGameMenuController>(includeInactive: true);
        _character = scene.Find(PlayerFactory.PlayerName)?.GetComponent<RigidBody>();
        var events = EventDispatcher.Of(scene);
        _subscriptions =
        [
            events.Subscribe(Constants.EventKeys.ADD_COIN, (int _) => Coin()),
            events.Subscribe(Constants.EventKeys.LEVEL_SUCCESS, () => _audio.Play(SoundCue.Fanfare)),
            events.Subscribe(Constants.EventKeys.LEVEL_FAILED, () => _audio.Play(FellIntoAHole() ? SoundCue.HoleFall : SoundCue.SpikeHit)),
            events.Subscribe(Constants.EventKeys.LEVEL_START, () => _audio.Play(SoundCue.LevelStart)),
            events.Subscribe(Constants.EventKeys.ROPE_STRETCHED, () =>
            {
                if (_scene.Time - _lastStrain > StrainInterval)
                {
                    _lastStrain = _scene.Time;
                    _audio.Play(SoundCue.ChainStrain);
                }
            }),
        ];
    }

    /// <summary>Stops listening to the game's events.</summary>
    public void Dispose()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }
    }

    /// <summary>Every drawn frame: the rolling sound follows the character while a level is played; a pause silences it.</summary>
    public void Update(bool paused, float effects, float music)
    {
        _audio.SetVolumes(effects, music);
        float speed = 0f;
        if (!paused && _inGame is { SceneObject.ActiveInHierarchy: true } && _character is { IsKinematic: false } body)
        {
            speed = body.Velocity.Length();
        }

        float pace = Math.Clamp(speed / FullRollSpeed, 0f, 1f);
        _audio.Roll(pace, 0.8f + pace * 0.5f);
    }

    /// <summary>A coin soon after the last climbs a step, up to the top of the run; a pause starts it again.</summary>
    private void Coin()
    {
        _coinStep = _scene.Time - _lastCoin < CoinRunGap ? Math.Min(_coinStep + 1, SoundSynth.CoinSteps - 1) : 0;
        _lastCoin = _scene.Time;
        _audio.Play(SoundCue.Coin, _coinStep);
    }

    /// <summary>Whether the trap nearest the character, when the level failed, is a hole rather than spikes.</summary>
    private bool FellIntoAHole()
    {
        if (_scene.Find(PlayerFactory.PlayerName) is not { } player)
        {
            return false;
        }

        var at = player.Transform.Position;
        float Nearest<T>() where T : Behaviour =>
            _scene.FindObjectsOfType<T>().Select(t => Vector3.Distance(t.Transform.Position, at)).DefaultIfEmpty(float.MaxValue).Min();
        return Nearest<TrapHoleController>() < Nearest<TrapPikeController>();
    }
}
