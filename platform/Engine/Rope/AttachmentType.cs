namespace TetherMaze.Engine.Rope;

public enum AttachmentType
{
    /// <summary>The group's particles become immovable and are carried rigidly with the target, which feels no force.</summary>
    Static,

    /// <summary>The group is pinned to the target's rigid body and the two pull on each other; a target without a body is immovable.</summary>
    Dynamic,
}
