/*
 * Pins down what Scene.RunFrame does and in which order: fixed physics steps of 0.02 s fed by an
 * accumulator, then first-frame calls, frame calls, timed tasks and destruction. Recorder,
 * CountingSimulation and the Journal task append to one shared list, so the order of its entries
 * is the order of the calls. Tests clear that list to cut off creation or earlier frames before
 * the frame they examine. Others compare step counts, a restart of the accumulator and the
 * handling of a callback that throws.
 */
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Tasks;

namespace TetherMaze.Tests.Engine;

public sealed class FrameLoopTests
{
    /// <summary>Writes every callback it receives into a shared journal.</summary>
    private sealed class Recorder(List<string> journal, string name) : Behaviour
    {
        protected internal override void OnCreated() => journal.Add($"{name}.created");

        protected internal override void OnFirstFrame() => journal.Add($"{name}.first");

        protected internal override void OnFrame() => journal.Add($"{name}.frame");

        protected internal override void OnPhysicsStep() => journal.Add($"{name}.physics");
    }

    /// <summary>
    /// Stands in for a physics system; only its place among the other entries matters, and the time
    /// passed to it is ignored.
    /// </summary>
    private sealed class CountingSimulation(List<string> journal, string name, int order) : IFixedStepSimulation
    {
        public int Order => order;

        public void Step(float deltaTime) => journal.Add($"{name}.step");
    }

    [Fact]
    public void OneFrameRunsPhysicsThenFirstFramesThenFramesThenTimedTasksThenDestruction()
    {
        var journal = new List<string>();
        using var scene = new Scene();
        var a = scene.CreateObject("A").AddComponent(new Recorder(journal, "a"));
        scene.CreateObject("B").AddComponent(new Recorder(journal, "b"));
        scene.AddSimulation(new CountingSimulation(journal, "ropes", 100));
        scene.AddSimulation(new CountingSimulation(journal, "bodies", 0));
        // Both tasks belong to a's behaviour but resume at different points of the frame, one with
        // the physics step and one after the frame calls.
        a.StartTask(Journal(journal, Wait.PhysicsStep, "task.physics"));
        a.StartTask(Journal(journal, Wait.Seconds(0.01), "task.timed"));
        // Drops the entries made while the objects were set up, so the list holds this frame
        // alone.
        journal.Clear();

        scene.RunFrame(0.02f);

        // A frame of 0.02 s is exactly one step. The bodies run before the ropes although they
        // were added later, since order 0 comes before 100. No a.physics or b.physics appears,
        // because a behaviour gets no physics step before its first frame.
        Assert.Equal(
            ["task.physics", "bodies.step", "ropes.step", "a.first", "b.first", "a.frame", "b.frame", "task.timed"],
            journal);

        journal.Clear();
        scene.RunFrame(0.02f);
        // Both behaviours have had their first frame, so their physics calls now come ahead of the
        // simulations; the tasks have finished and add nothing.
        Assert.Equal(["a.physics", "b.physics", "bodies.step", "ropes.step", "a.frame", "b.frame"], journal);
    }

    /// <summary>
    /// The count is the whole 0.02 s steps that fit, up to five: 0.05 s holds two and leaves 0.01 s
    /// over, while 0.25 s would hold twelve and is cut to five. A NaN frame time adds no step.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0)] // not yet a whole step
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.25f, 5)] // at most five a frame
    [InlineData(10f, 5)] // clamped to 0.25 s, then capped
    [InlineData(float.NaN, 0)]
    public void PhysicsStepsPerFrameFollowTheAccumulator(float frameTime, int expectedSteps)
    {
        using var scene = new Scene();
        scene.RunFrame(frameTime);
        Assert.Equal(expectedSteps, scene.PhysicsStepCount);
    }

    [Fact]
    public void SixtyHertzFramesAccumulateIntoFiftyStepsASecond()
    {
        using var scene = new Scene();
        for (var i = 0; i < 60; i++)
        {
            scene.RunFrame(1f / 60f);
        }

        // One second holds 50 steps, but sixty rounded additions of 1/60 may end just short of the
        // last one, so 49 passes too.
        Assert.InRange(scene.PhysicsStepCount, 49, 50);
        Assert.Equal(1.0, scene.Time, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)] // 0.0667 s in: a third of a step gathered
    [InlineData(5)] // two thirds
    [InlineData(689)] // where a long first level ends, after the rounding of hundreds of frames
    public void AfterARestartTheStepsFallOnTheFramesAsInANewScene(int framesBefore)
    {
        using var fresh = new Scene();
        using var restarted = new Scene();
        for (var i = 0; i < framesBefore; i++)
        {
            restarted.RunFrame(1f / 60f);
        }

        restarted.RestartFixedSteps();
        Assert.Equal(0f, restarted.PhysicsInterpolation);
        // The restart does not reset the step count, so it is subtracted below to compare the two
        // scenes from zero.
        long before = restarted.PhysicsStepCount;

        var freshSteps = new List<long>();
        var restartedSteps = new List<long>();
        for (var i = 0; i < 600; i++)
        {
            fresh.RunFrame(1f / 60f);
            restarted.RunFrame(1f / 60f);
            freshSteps.Add(fresh.PhysicsStepCount);
            restartedSteps.Add(restarted.PhysicsStepCount - before);
        }

        // Compared frame by frame over ten seconds of game time: equal totals alone would miss a
        // step that falls one frame early or late.
        Assert.Equal(freshSteps, restartedSteps);
    }

    [Fact]
    public void InactiveBehaviourWaitsForItsFirstFrameUntilActivated()
    {
        var journal = new List<string>();
        using var scene = new Scene();
        var screen = scene.CreateObject("Screen");
        screen.SetActive(false);
        screen.AddComponent(new Recorder(journal, "s"));
        scene.RunFrame(0.01f);
        Assert.DoesNotContain("s.first", journal);

        screen.SetActive(true);
        scene.RunFrame(0.01f); // its first physics step waits for its first frame
        scene.RunFrame(0.02f);
        // The created entry comes from attaching the component while its object was still
        // inactive; the other calls start only after activation.
        Assert.Equal(["s.created", "s.first", "s.frame", "s.physics", "s.frame"], journal);
    }

    [Fact]
    public void ABehaviourAddedOrDestroyedAfterSteadyFramesJoinsOrLeavesTheCallsAtTheNextFrame()
    {
        var journal = new List<string>();
        using var scene = new Scene();
        var a = scene.CreateObject("A");
        a.AddComponent(new Recorder(journal, "a"));
        for (var i = 0; i < 3; i++)
        {
            scene.RunFrame(0.02f);
        }

        // Frames with no component added or removed reuse the behaviours they called last; these must not.
        scene.CreateObject("B").AddComponent(new Recorder(journal, "b"));
        journal.Clear();
        scene.RunFrame(0.02f);
        // The new behaviour gets its first frame and frame call at once, but no physics call,
        // since the step came before its first frame.
        Assert.Equal(["a.physics", "b.first", "a.frame", "b.frame"], journal);

        scene.Destroy(a);
        // Destruction takes effect at the end of a frame, so this one carries it out and is then
        // cleared from the journal.
        scene.RunFrame(0.02f);
        journal.Clear();
        scene.RunFrame(0.02f);
        Assert.Equal(["b.physics", "b.frame"], journal);
    }

    [Fact]
    public void AFailingCallbackIsReportedAndTheOthersStillRun()
    {
        var journal = new List<string>();
        using var scene = new Scene(new SceneServices { Log = new TetherMaze.Engine.Platform.RecordingLog() });
        scene.CreateObject("Bad").AddComponent(new Failing());
        scene.CreateObject("Good").AddComponent(new Recorder(journal, "good"));

        scene.RunFrame(0.01f);

        Assert.Contains("good.frame", journal);
        // One frame means one failing call, which leaves exactly one error, the thrown exception
        // itself.
        Assert.Single(scene.Errors);
        Assert.IsType<InvalidOperationException>(scene.Errors[0]);
    }

    private sealed class Failing : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("broken");
    }

    /// <summary>
    /// Suspends once on the given wait and writes its entry when resumed, so the entry marks the
    /// point in the frame where that kind of wait ends.
    /// </summary>
    private static IEnumerator<Wait?> Journal(List<string> journal, Wait wait, string entry)
    {
        yield return wait;
        journal.Add(entry);
    }
}
