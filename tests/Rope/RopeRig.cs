using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Rope;

namespace TetherMaze.Tests.Rope;

/// <summary>
/// A headless scene with a "RopeSolver" object (solver and updater, registered) and helpers to build ropes the way
/// the game does: generate a blueprint as a timed task, make "Rope", give it a copy, then parent it.
/// </summary>
internal sealed class RopeRig : IDisposable
{
    public const float Step = 0.02f;
    public const uint Filter = 0xFFFF0001;

    public RopeRig()
    {
        Scene = new Scene { RethrowErrors = true };
        SolverObject = Scene.CreateObject("RopeSolver");
        Solver = SolverObject.AddComponent<RopeSolver>();
        Updater = SolverObject.AddComponent<FixedStepUpdater>();
        Updater.AddSolver(Solver);
    }

    public Scene Scene { get; }

    public SceneObject SolverObject { get; }

    public RopeSolver Solver { get; }

    public FixedStepUpdater Updater { get; }

    /// <summary>
    /// Mass per length at unit thickness: 0.01 per particle at the rig's thickness of 0.1, heavy enough for the stiff
    /// rope's compliance to be what one pass per substep holds at the rig's step.
    /// </summary>
    public const float PointMass = 0.5f;

    public static RopeBlueprint Blueprint(params (string Name, Vector3 Position)[] points)
    {
        var blueprint = new RopeBlueprint { Thickness = 0.1f, Resolution = 1f, PooledParticles = 500 };
        blueprint.Path.Clear();
        foreach (var (name, position) in points)
        {
            blueprint.Path.AddControlPoint(position, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, PointMass, 0.1f, 1f, Filter, ColorF.White, name);
        }

        blueprint.Path.FlushEvents();
        return blueprint;
    }

    /// <summary>A straight blueprint from <paramref name="from"/> to <paramref name="to"/>, with points named "start", "p1".., "end".</summary>
    public static RopeBlueprint Straight(Vector3 from, Vector3 to, int points = 5)
    {
        var list = new (string, Vector3)[points];
        for (var i = 0; i < points; i++)
        {
            string name = i == 0 ? "start" : i == points - 1 ? "end" : $"p{i}";
            list[i] = (name, Vector3.Lerp(from, to, i / (points - 1f)));
        }

        return Blueprint(list);
    }

    /// <summary>Runs generation as a task hosted on the solver object; returns how many frames it took.</summary>
    public int Generate(RopeBlueprint blueprint)
    {
        var task = SolverObject.StartTask(blueprint.Generate());
        int frames = 0;
        while (!task.IsFinished)
        {
            Scene.RunFrame(Step);
            frames++;
        }

        Assert.True(blueprint.IsGenerated);
        return frames;
    }

    public const float StiffStretchCompliance = 0.1f;

    public RopeActor AddRope(RopeBlueprint generated)
    {
        var rope = Scene.CreateObject("Rope");
        var actor = rope.AddComponent<RopeActor>();

        // The solver's mechanics are checked on a stiff rope without the chain's limits (the package defaults are
        // the game's chain): no yield, no longest length, no whip limit.
        actor.StretchCompliance = StiffStretchCompliance;
        actor.MaxTension = 0f;
        actor.MaxStretch = 0f;
        actor.WhipSpeedFactor = 0f;
        rope.AddComponent<ParticleRenderer>();
        rope.AddComponent<PathSmoother>();
        actor.Blueprint = generated.Copy();
        rope.Transform.SetParent(SolverObject.Transform);
        return actor;
    }

    /// <summary>A straight rope of 2 from a post without a body at the origin to a 1 kg body, both tied dynamically.</summary>
    public (RopeActor Rope, FakeRopeBody Body) TiedBody()
    {
        var blueprint = Straight(Vector3.Zero, new Vector3(2f, 0f, 0f));
        Generate(blueprint);
        var rope = AddRope(blueprint);
        var player = Scene.CreateObject("Player");
        player.Transform.Position = new Vector3(2f, 0f, 0f);
        var body = player.AddComponent<FakeRopeBody>();
        Attach(rope, blueprint, "start", Scene.CreateObject("Post"), AttachmentType.Dynamic);
        Attach(rope, blueprint, "end", player, AttachmentType.Dynamic);
        return (rope, body);
    }

    public ParticleAttachment Attach(RopeActor actor, RopeBlueprint blueprint, string group, SceneObject target, AttachmentType type)
    {
        var attachment = actor.SceneObject.AddComponent<ParticleAttachment>();
        attachment.Target = target;
        attachment.AttachmentType = type;
        attachment.ParticleGroup = blueprint.Groups.First(g => g.Name == group);
        return attachment;
    }

    public void Run(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            Scene.RunFrame(Step);
        }
    }

    public static float MaxSpeed(RopeActor actor)
    {
        float most = 0f;
        for (var i = 0; i < actor.ParticleCount; i++)
        {
            most = MathF.Max(most, actor.GetParticleVelocity(i).Length());
        }

        return most;
    }

    public static void AssertFinite(RopeActor actor, float within)
    {
        for (var i = 0; i < actor.ParticleCount; i++)
        {
            var p = actor.GetParticleWorldPosition(i);
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"particle {i} is at {p}");
            Assert.True(p.Length() < within, $"particle {i} flew to {p}");
        }
    }

    public void Dispose() => Scene.Dispose();
}
