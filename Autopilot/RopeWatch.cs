using TetherMaze.Engine.Core;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Autopilot;

/// <summary>
/// Watches the level's chain for the report, without touching it: the largest stretch ratio (current length
/// over rest length) and how many of the coil's static pins are gone.
/// </summary>
public sealed class RopeWatch
{
    private const string CoilPinGroup = "fixed";

    private RopeActor? _rope;
    private int _pins;

    public float MaxStretch { get; private set; }

    public int PinsReleased { get; private set; }

    public void Reset()
    {
        _rope = null;
        _pins = 0;
        MaxStretch = 0f;
        PinsReleased = 0;
    }

    public void Observe(Scene scene)
    {
        if (_rope is null or { IsDestroyed: true })
        {
            _rope = scene.FindObjectOfType<RopeActor>();
            _pins = _rope?.Blueprint?.Groups.Count(g => g.Name == CoilPinGroup) ?? 0;
        }

        if (_rope is not { IsInSolver: true, RestLength: > 0f } rope)
        {
            return;
        }

        MaxStretch = MathF.Max(MaxStretch, rope.CurrentLength / rope.RestLength);
        int pinned = 0;
        var attachments = rope.Attachments;
        for (var i = 0; i < attachments.Count; i++)
        {
            if (attachments[i].AttachmentType == AttachmentType.Static)
            {
                pinned++;
            }
        }

        PinsReleased = Math.Max(PinsReleased, _pins - pinned);
    }
}
