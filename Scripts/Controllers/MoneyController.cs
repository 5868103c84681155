/*
 * When the player enters, raises the add-coin event, hides the coin's own mesh and plays an effect
 * found from its parent, then leaves a timed task to destroy the object.
 */
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Effects;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Rendering;
using TetherMaze.Engine.Tasks;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Scripts.Controllers;

/// <summary>A coin: collected once by the character, it buzzes, counts, vanishes with a sparkle and is gone 2 s later.</summary>
public sealed class MoneyController : TriggerTile
{
    private const long VIBRATION_MS = 50;
    private const int COIN_VALUE = 1;
    private const double DESTROY_DELAY_SECONDS = 2.0;

    protected override void OnPlayerEntered(Collider other)
    {
        VibrationHelper.Of(Scene!.Services).TryVibrate(VIBRATION_MS, -1, false);
        EventDispatcher.Of(this).Notify(Constants.EventKeys.ADD_COIN, COIN_VALUE);
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            // Only the drawing stops here; the object itself stays until DestroyLater removes it.
            renderer.Enabled = false;
        }

        var parent = Transform.Parent?.SceneObject;
        if (parent?.GetComponent<IdleAnimation>() is { } idle)
        {
            idle.Enabled = false;
        }

        // Searching from the parent also reaches an effect placed beside the coin; without a
        // parent or an effect, nothing plays.
        parent?.GetComponentInChildren<ParticleEffect>(includeInactive: true)?.Play();
        StartTask(DestroyLater());
    }

    private IEnumerator<Wait?> DestroyLater()
    {
        yield return Wait.Seconds(DESTROY_DELAY_SECONDS);
        // Destroys the coin's own object; the parent, its idle animation now off, is left in
        // place.
        Scene!.Destroy(SceneObject);
    }
}
