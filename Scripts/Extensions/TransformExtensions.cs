using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Tasks;
using TetherMaze.Scripts.Models;

namespace TetherMaze.Scripts.Extensions;

/// <summary>Motion of scene objects in fixed physics steps.</summary>
public static class TransformExtensions
{
    /// <summary>
    /// Moves the object's world position in a straight line to <paramref name="endValue"/> over
    /// <paramref name="duration"/> seconds, one equal increment per physics step, the tasks hosted on
    /// <paramref name="context"/>. The first step runs before this returns; the last one lands exactly on the end
    /// and completes the returned job. Increments add to wherever the object stands, so motion from elsewhere
    /// during the move adds to it.
    /// </summary>
    public static AsyncJob DOLinearMove(this Transform transform, Vector3 endValue, float duration, Behaviour context)
    {
        var state = new LinearMoveState
        {
            endValue = endValue,
            duration = duration,
            transform = transform,
            context = context,
        };
        state.initial = transform.Position;
        state.stepIndex = 0;

        float quotient = duration / FixedStep(context);

        // A zero step gives an infinite quotient; it must mean "finish at once", not a saturated huge count.
        state.stepCount = float.IsFinite(quotient) ? (int)quotient : 0;
        state.asyncJob = new AsyncJob();

        context.StartTask(NextStep(state));
        return state.asyncJob;
    }

    private static IEnumerator<Wait?> NextStep(LinearMoveState state)
    {
        state.stepIndex++;

        // The step length is read anew: if it changes, the increments change but the step count does not.
        float quotient = state.duration / FixedStep(state.context);
        Vector3 position = state.transform.Position;
        Vector3 distance = state.endValue - state.initial;
        state.transform.Position = new Vector3(
            position.X + distance.X / quotient,
            position.Y + distance.Y / quotient,
            position.Z + distance.Z / quotient);

        if (state.stepIndex < state.stepCount)
        {
            yield return Wait.PhysicsStep;
            state.context.StartTask(NextStep(state));
            yield break;
        }

        state.transform.Position = state.endValue;
        state.asyncJob.NotifyComplete();
    }

    private static float FixedStep(Behaviour context) =>
        (context.Scene ?? throw new InvalidOperationException($"'{context.SceneObject.Name}' is not in a scene, so it cannot run a move.")).FixedDeltaTime;

    /// <summary>One move, shared by all of its steps.</summary>
    private sealed class LinearMoveState
    {
        public int stepIndex;
        public Vector3 endValue;
        public Vector3 initial;
        public float duration;
        public Transform transform = null!;
        public int stepCount;
        public AsyncJob asyncJob = null!;
        public Behaviour context = null!;
    }
}
