using TetherMaze.Engine.Core;

namespace TetherMaze.Scripts.Controllers;

/// <summary>Marks the object the chain's start is tied to (the anchor post). It has no behaviour of its own.</summary>
public sealed class AnchorReference : Component;
