namespace TetherMaze.Engine.Core;

/// <summary>Something advanced once per fixed physics step after the behaviours' OnPhysicsStep (rigid bodies, ropes, trigger reports).</summary>
public interface IFixedStepSimulation
{
    /// <summary>Lower runs first: rigid bodies, then ropes, then trigger entries.</summary>
    int Order { get; }

    void Step(float deltaTime);
}
