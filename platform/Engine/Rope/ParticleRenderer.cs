using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// The particle view of the rope on its object. It has no settings and reads nothing: the chain is seen through
/// its chain renderer's links, and the particles themselves are read from the rope actor.
/// </summary>
public sealed class ParticleRenderer : Component;
