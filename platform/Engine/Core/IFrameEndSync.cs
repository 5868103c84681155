namespace TetherMaze.Engine.Core;

/// <summary>
/// A fixed-step simulation whose objects must be brought in line, at the end of every frame, with what the frame's
/// callbacks changed after the last step (the physics world, when the game turned its frame).
/// </summary>
public interface IFrameEndSync
{
    void SyncAtFrameEnd();
}
