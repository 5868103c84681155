using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;

namespace TetherMaze.Scripts.Controllers;

/// <summary>
/// The rule every trigger tile shares: it fires once, for the character only. The first entry of a collider
/// tagged "Player" sets the flag and runs the tile's steps; any other entry, and every later one, does nothing.
/// </summary>
public abstract class TriggerTile : Behaviour
{
    private const string PLAYER_TAG = "Player";

    private bool _hasTriggered;

    /// <summary>The tile's own steps, run once, when the character first enters.</summary>
    protected abstract void OnPlayerEntered(Collider player);

    protected sealed override void OnTriggerEnter(Collider other)
    {
        if (_hasTriggered || !other.CompareTag(PLAYER_TAG))
        {
            return;
        }

        _hasTriggered = true;
        OnPlayerEntered(other);
    }
}
