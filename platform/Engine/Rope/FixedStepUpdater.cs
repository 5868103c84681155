using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// Advances its registered rope solvers once per physics step, after the rigid bodies (order 0) and before the
/// trigger reports. It joins the scene's fixed-step simulations when created and leaves them when destroyed.
/// </summary>
public sealed class FixedStepUpdater : Component, IFixedStepSimulation
{
    public const int UpdaterOrder = 100;

    private readonly List<RopeSolver> _solvers = [];
    private Scene? _registeredIn;

    public int Order => UpdaterOrder;

    public void AddSolver(RopeSolver solver)
    {
        if (!_solvers.Contains(solver))
        {
            _solvers.Add(solver);
        }
    }

    public void Step(float deltaTime)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        for (var i = 0; i < _solvers.Count; i++)
        {
            if (_solvers[i].IsDestroyed)
            {
                _solvers.RemoveAt(i--);
                continue;
            }

            _solvers[i].Step(deltaTime);
        }
    }

    protected internal override void OnCreated()
    {
        _registeredIn = Scene;
        _registeredIn?.AddSimulation(this);
    }

    protected internal override void OnDestroyed()
    {
        _registeredIn?.RemoveSimulation(this);
        _registeredIn = null;
    }
}
