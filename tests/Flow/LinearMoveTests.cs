/*
 * Tests DOLinearMove, which moves a transform to a world position in a fixed number of physics
 * steps, and the AsyncJob it returns. The constructor sets up a scene, a host for the timed task
 * and an object at Start. A move takes its first step inside the call, and RunFrame with the
 * length of one physics step then advances it by one more. Tests either compare positions step by
 * step or count frames until the job reports completion.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts.Extensions;
using TetherMaze.Scripts.Models;

namespace TetherMaze.Tests.Flow;

public sealed class LinearMoveTests : IDisposable
{
    /// <summary>
    /// Serves as the scene's physics step and as the frame length, so one RunFrame makes one step.
    /// </summary>
    private const float Step = 0.02f;

    private static readonly Vector3 Start = new(1f, 2f, 3f);
    private static readonly Vector3 End = new(8f, -5f, 17f);

    private readonly Scene _scene = new() { FixedDeltaTime = Step, RethrowErrors = true };
    private readonly TaskHost _host;
    private readonly Transform _moved;

    public LinearMoveTests()
    {
        _host = TaskHost.In(_scene);
        _moved = _scene.CreateObject("Moved").Transform;
        _moved.Position = Start;
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>Runs frames of one physics step each until the job completes; returns the physics steps it took.</summary>
    private int StepsUntilComplete(AsyncJob job, int limit = 200)
    {
        var completions = 0;
        job.OnComplete(() => completions++);
        var steps = 0;
        while (completions == 0 && steps < limit)
        {
            _scene.RunFrame(_scene.FixedDeltaTime);
            steps++;
        }

        Assert.Equal(1, completions);
        return steps;
    }

    /// <summary>
    /// The count is duration / 0.02 with the fraction dropped: 50, 2 and 17. One step is taken in
    /// the call, which leaves 49, 1 and 16 frames.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 50)]
    [InlineData(0.04f, 2)]
    [InlineData(0.35f, 17)] // quotient 17.5, truncated
    public void AMoveTakesItsStepCountAndCompletesOnceOnTheEnd(float duration, int steps)
    {
        var job = _moved.DOLinearMove(End, duration, _host);

        // Step 1 runs inside the call; the rest, one per physics step.
        Assert.Equal(steps - 1, StepsUntilComplete(job));
        Assert.Equal(End, _moved.Position);
        Assert.Equal(0, _scene.Tasks.PendingCount);

        // Further frames must not push the object past the end.
        for (var i = 0; i < 5; i++)
        {
            _scene.RunFrame(Step);
        }

        Assert.Equal(End, _moved.Position);
    }

    [Fact]
    public void EachStepCoversTheStepLengthOverTheDurationAndTheLastJumpsToTheEnd()
    {
        _moved.DOLinearMove(End, 0.35f, _host);
        var distance = End - Start;
        // Starts at 1 because the call has already taken a step. Each step covers 0.02 / 0.35 = 1
        // / 17.5 of the way, so after 16 the object is at about 91 %, and the 17th sets it on the
        // end.
        for (var k = 1; k <= 16; k++)
        {
            var expected = Start + distance * (k / 17.5f);
            Assert.True(Vector3.Distance(expected, _moved.Position) < 1e-4f, $"step {k}: {_moved.Position} instead of {expected}");
            _scene.RunFrame(Step);
        }

        Assert.Equal(End, _moved.Position);
    }

    [Theory]
    [InlineData(0.03f)] // one step: the quotient 1.5 is truncated
    [InlineData(0.02f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AMoveOfOneStepOrLessEndsInsideTheCall(float duration)
    {
        var job = _moved.DOLinearMove(End, duration, _host);

        Assert.Equal(End, _moved.Position);
        Assert.Equal(0, _scene.Tasks.PendingCount);

        // It completed before anyone could register: a callback given afterwards is never called.
        var called = false;
        job.OnComplete(() => called = true);
        for (var i = 0; i < 5; i++)
        {
            _scene.RunFrame(Step);
        }

        Assert.False(called);
        Assert.Equal(End, _moved.Position);
    }

    [Fact]
    public void AZeroPhysicsStepFinishesTheMoveAtOnce()
    {
        // No finite number of zero-length steps fills the duration, so the move must end in the
        // call and leave no task pending.
        _scene.FixedDeltaTime = 0f;
        _moved.DOLinearMove(End, 1f, _host);

        Assert.Equal(End, _moved.Position);
        Assert.Equal(0, _scene.Tasks.PendingCount);
    }

    [Fact]
    public void AChangedPhysicsStepChangesTheIncrementsButNotTheCount()
    {
        // 0.1 s at 0.02 s: five steps. After the first, the step halves: each further step covers a tenth.
        var job = _moved.DOLinearMove(End, 0.1f, _host);
        _scene.FixedDeltaTime = 0.01f;
        var distance = End - Start;

        _scene.RunFrame(0.01f);
        // The first step covered 0.02 / 0.1 = 0.2 of the way and the second 0.01 / 0.1 = 0.1,
        // together 0.3.
        Assert.True(Vector3.Distance(Start + distance * 0.3f, _moved.Position) < 1e-4f, $"{_moved.Position}");

        // Steps 3 to 5 remain. Increments alone would end at 0.6 or less, so the last step has to
        // jump.
        Assert.Equal(3, StepsUntilComplete(job));
        Assert.Equal(End, _moved.Position);
    }

    [Fact]
    public void IncrementsAddToWhereTheObjectIsNow()
    {
        var job = _moved.DOLinearMove(End, 0.1f, _host);
        var increment = (End - Start) / 5f;
        // Shifts the object between two steps. The next increment keeps the shift, but the final
        // step sets the exact end and so removes it.
        _moved.Position += new Vector3(0f, 10f, 0f);

        _scene.RunFrame(Step);
        var expected = Start + increment * 2f + new Vector3(0f, 10f, 0f);
        Assert.True(Vector3.Distance(expected, _moved.Position) < 1e-4f, $"{_moved.Position} instead of {expected}");

        StepsUntilComplete(job);
        Assert.Equal(End, _moved.Position);
    }

    [Fact]
    public void TheMoveIsInWorldCoordinatesUnderAMovedParent()
    {
        var parent = _scene.CreateObject("Parent").Transform;
        parent.Position = new Vector3(10f, 0f, -4f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        // Reparenting keeps the world position, so the move still begins at Start. Increments
        // applied to the local position would count double under the parent's scale of 2.
        _moved.SetParent(parent);

        StepsUntilComplete(_moved.DOLinearMove(End, 0.1f, _host));

        Assert.True(Vector3.Distance(End, _moved.Position) < 1e-4f, $"{_moved.Position}");
    }

    [Fact]
    public void AJobCallsItsLatestCallbackEachTimeItIsNotified()
    {
        var job = new AsyncJob();
        // With no callback set this does nothing, and it is not remembered: the callbacks
        // registered below are not called for it.
        job.NotifyComplete();

        var calls = new List<string>();
        job.OnComplete(() => calls.Add("first"));
        job.OnComplete(() => calls.Add("second"));
        job.NotifyComplete();
        job.NotifyComplete();

        Assert.Equal(["second", "second"], calls);
    }
}
