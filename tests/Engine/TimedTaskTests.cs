/*
 * Checks the timed tasks that scene objects run as iterators, where each yielded Wait says when to
 * go on. The tests start a routine with StartTask, drive time by hand with RunFrame, and read what
 * the routine recorded in captured variables. They cover waits for seconds, for the next frame,
 * for a physics step and for another task, and also the two early ends: a destroyed host and an
 * exception.
 */
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Tasks;

namespace TetherMaze.Tests.Engine;

public sealed class TimedTaskTests
{
    [Fact]
    public void StartingATaskRunsItAtOnceUpToItsFirstWait()
    {
        using var scene = new Scene();
        var host = scene.CreateObject("Host");
        var steps = new List<string>();

        // Calling an iterator method runs none of its body, so "before" can appear only because
        // StartTask itself advances the routine. No frame is run in this test.
        host.StartTask(Routine());

        Assert.Equal(["before"], steps);

        IEnumerator<Wait?> Routine()
        {
            steps.Add("before");
            yield return Wait.Seconds(1);
            steps.Add("after");
        }
    }

    [Fact]
    public void AHalfSecondWaitEndsInTheFirstFrameAtOrPastHalfASecond()
    {
        using var scene = new Scene();
        var host = scene.CreateObject("Host");
        double? resumedAt = null;
        host.StartTask(Routine());

        // The limit of 40 frames, about 0.67 seconds, makes a wait that never ends fail at the
        // null check instead of looping for ever.
        for (var frame = 0; frame < 40 && resumedAt is null; frame++)
        {
            scene.RunFrame(1f / 60f);
        }

        Assert.NotNull(resumedAt);
        // The wait may overshoot by less than one frame. The extra millionth absorbs rounding,
        // since 1/60 has no exact float value.
        Assert.InRange(resumedAt.Value, 0.5, 0.5 + (1.0 / 60.0) + 1e-6);

        IEnumerator<Wait?> Routine()
        {
            yield return Wait.Seconds(0.5);
            resumedAt = scene.Time;
        }
    }

    [Fact]
    public void WaitingForThePhysicsStepResumesOncePerStep()
    {
        using var scene = new Scene();
        var host = scene.CreateObject("Host");
        // Holds the step count at each resumption: resuming twice in one step would repeat a
        // number, and missing a step would leave a gap.
        var stepsSeen = new List<long>();
        host.StartTask(Routine());

        scene.RunFrame(0.01f); // no physics step in this frame
        Assert.Empty(stepsSeen);
        scene.RunFrame(0.04f); // two steps: the task resumes in each, once

        Assert.Equal([1L, 2L], stepsSeen);

        IEnumerator<Wait?> Routine()
        {
            // The loop is endless by design; each pass gives control back at the yield, so the
            // frame can finish.
            while (true)
            {
                yield return Wait.PhysicsStep;
                stepsSeen.Add(scene.PhysicsStepCount);
            }
        }
    }

    [Fact]
    public void ATaskWaitingForAnotherGoesOnWhenThatOneEnds()
    {
        using var scene = new Scene();
        var host = scene.CreateObject("Host");
        var order = new List<string>();
        var inner = host.StartTask(Inner());
        // Outer starts while Inner is still at its first yield, so it really has to wait for a
        // task in progress.
        host.StartTask(Outer(inner));

        for (var i = 0; i < 10; i++)
        {
            scene.RunFrame(0.02f);
        }

        Assert.Equal(["inner done", "outer done"], order);

        IEnumerator<Wait?> Inner()
        {
            // A yielded null waits for a later frame. Inner therefore needs two frames to finish,
            // well within the ten that are run.
            yield return null;
            yield return null;
            order.Add("inner done");
        }

        IEnumerator<Wait?> Outer(TimedTask awaited)
        {
            yield return Wait.For(awaited);
            order.Add("outer done");
        }
    }

    [Fact]
    public void ATaskEndsWhenItsHostIsDestroyedMidTask()
    {
        using var scene = new Scene();
        var host = scene.CreateObject("Host");
        var reached = false;
        var task = host.StartTask(Routine());

        scene.RunFrame(0.2f);
        // At 0.2 of the 0.3 seconds the task is still waiting. The two frames after this add 0.5
        // seconds, enough for it to resume if destroying the host had not ended it.
        scene.Destroy(host);
        scene.RunFrame(0.25f);
        scene.RunFrame(0.25f);

        Assert.False(reached);
        // A task cut short also counts as finished, so anything waiting for it is not stuck, and
        // the scene must hold no pending entry for it.
        Assert.True(task.IsFinished);
        Assert.Equal(0, scene.Tasks.PendingCount);

        IEnumerator<Wait?> Routine()
        {
            yield return Wait.Seconds(0.3);
            reached = true;
        }
    }

    [Fact]
    public void AFailingTaskIsReportedAndItsWaitersGoOn()
    {
        using var scene = new Scene(new SceneServices { Log = new TetherMaze.Engine.Platform.RecordingLog() });
        var host = scene.CreateObject("Host");
        var failing = host.StartTask(Failing());
        var waiterDone = false;
        host.StartTask(Waiter());

        // One frame is enough for both: the failing task throws in it, and its waiter goes on in
        // the same frame. The exception must not escape from RunFrame, or the test would end here.
        scene.RunFrame(0.02f);

        Assert.True(failing.IsFinished);
        // The exception is kept on the task, where the code that started it can look it up.
        Assert.IsType<InvalidOperationException>(failing.Failure);
        Assert.True(waiterDone);

        IEnumerator<Wait?> Failing()
        {
            // Yielding once first lets StartTask return normally and the waiter attach itself, so
            // the throw happens inside RunFrame.
            yield return null;
            throw new InvalidOperationException("no anchor");
        }

        IEnumerator<Wait?> Waiter()
        {
            yield return Wait.For(failing);
            waiterDone = true;
        }
    }
}
