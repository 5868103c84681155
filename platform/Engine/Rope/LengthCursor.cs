using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// Changes the length of the rope on its object by adding or removing particles at <see cref="CursorPosition"/>,
/// copying new particles from the one at <see cref="SourcePosition"/>. Both are normalised along the rope, 0 being
/// its start. The rope's pool of spare particles limits how long it can grow.
/// </summary>
public sealed class LengthCursor : Component
{
    public float CursorPosition { get; set; }

    public float SourcePosition { get; set; }

    /// <summary>Makes the rope's rest length <paramref name="newLength"/> (as far as the pool allows); allocates nothing.</summary>
    public void ChangeLength(float newLength) => GetComponent<RopeActor>()?.ChangeLength(CursorPosition, SourcePosition, newLength);
}
