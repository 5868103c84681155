namespace TetherMaze.Tests;

/// <summary>Tests that use the game's static event hub (or other run-wide state) run one at a time.</summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection;
