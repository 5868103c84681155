using System.Numerics;
using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// Simulates the ropes under its object with extended position-based dynamics (XPBD, Macklin, Müller, Chentanez
/// 2016) in small steps (Macklin et al. 2019): each physics step is cut into <see cref="Substeps"/> substeps of one
/// pass over each kind of constraint, which converges better than many passes over one long step. Compliance is a
/// physical softness, so a rope stretches the same whatever the substep count.
///
/// Frame: particles live in this object's own frame. Gravity, attachment targets and the physics world's boxes and
/// bodies are converted into it every step, so a solver under the tilting environment tilts with it and its ropes
/// feel gravity turn, like the rigid bodies do. The object is expected at unit scale.
///
/// How the settings map onto this solver:
/// - <see cref="Damping"/>: fraction of velocity lost per second (v *= exp(-Damping * h) each substep).
/// - <see cref="SleepThreshold"/>: a free particle whose kinetic energy per unit mass (v² / 2) is below it at the
///   end of a step is stopped, so resting ropes do not creep.
/// - <see cref="CollisionMargin"/>: how far beyond its radius (plus its motion) a particle looks for boxes at the start
///   of a step; every box found is then checked in every substep, as a speculative contact.
/// - <see cref="MaxDepenetration"/>: the speed cap, in units per second, at which a particle that is already inside a
///   box is pushed out. Penetration made during a substep is always removed in full.
/// - <see cref="SurfaceCollisionIterations"/> and <see cref="SurfaceCollisionTolerance"/>: how often a particle's
///   contacts are resolved again within a substep when it touches several boxes (a corner), stopping once the
///   largest push is below the tolerance.
/// - Iterations of distance, bending, pin and collision constraints: four substeps for each iteration of the
///   largest one, within 16..32; each enabled kind gets one pass per substep. Disabling a kind skips it. Short
///   substeps are what keeps a light rope from sagging: an element stiffer than one pass can hold (see the
///   distance pass) gives way by an amount that goes with the square of the substep time, whatever the rope's
///   mass, so a long run of light rope lying downhill stretches by that much and not by its compliance.
/// - The other kinds (particle collision and friction, friction, skin, volume, shape matching, tether, stitch,
///   density, stretch-shear, bend-twist, chain) are not modelled: particles do not collide with each other,
///   contacts are frictionless and particles carry no orientation. Their settings are kept and have no effect.
/// </summary>
public sealed class RopeSolver : Component
{
    public const int SubstepsPerIteration = 4;
    public const int MinSubsteps = 16;
    public const int MaxSubsteps = 32;

    private static readonly ConstraintKind[] ModelledKinds =
        [ConstraintKind.Distance, ConstraintKind.Bending, ConstraintKind.Pin, ConstraintKind.Collision];

    private readonly ConstraintParameters[] _parameters = new ConstraintParameters[Enum.GetValues<ConstraintKind>().Length];
    private readonly List<RopeActor> _actors = [];

    public RopeSolver()
    {
        for (var i = 0; i < _parameters.Length; i++)
        {
            var kind = (ConstraintKind)i;
            _parameters[i] = new ConstraintParameters(Array.IndexOf(ModelledKinds, kind) >= 0, 1);
        }
    }

    /// <summary>Gravity in world terms; turned into the solver's frame every step.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public float Damping { get; set; }

    public float SleepThreshold { get; set; } = 0.001f;

    public float CollisionMargin { get; set; } = 0.02f;

    public float MaxDepenetration { get; set; } = 10f;

    public int SurfaceCollisionIterations { get; set; } = 4;

    public float SurfaceCollisionTolerance { get; set; } = 0.001f;

    public ConstraintParameters Distance => _parameters[(int)ConstraintKind.Distance];

    public ConstraintParameters Bending => _parameters[(int)ConstraintKind.Bending];

    public ConstraintParameters Pin => _parameters[(int)ConstraintKind.Pin];

    public ConstraintParameters Collision => _parameters[(int)ConstraintKind.Collision];

    /// <summary>Substeps per physics step: four for each iteration of the largest count among the enabled modelled kinds, within 16..32.</summary>
    public int Substeps
    {
        get
        {
            int most = 0;
            foreach (var kind in ModelledKinds)
            {
                var parameters = _parameters[(int)kind];
                if (parameters.Enabled)
                {
                    most = Math.Max(most, parameters.Iterations);
                }
            }

            return Math.Clamp(most * SubstepsPerIteration, MinSubsteps, MaxSubsteps);
        }
    }

    internal StaticBoxCache Boxes { get; } = new();

    public ConstraintParameters GetConstraintParameters(ConstraintKind kind) => _parameters[(int)kind];

    internal void AddActor(RopeActor actor)
    {
        if (!_actors.Contains(actor))
        {
            _actors.Add(actor);
        }
    }

    internal void RemoveActor(RopeActor actor) => _actors.Remove(actor);

    /// <summary>Advances every rope of this solver by one physics step.</summary>
    public void Step(float deltaTime)
    {
        if (IsDestroyed || Scene is not { } scene || !SceneObject.ActiveInHierarchy || deltaTime <= 0f)
        {
            return;
        }

        var frame = SolverFrame.Capture(this, FindCollisionWorld(scene));
        Boxes.Refresh(frame.CollisionWorld, frame.FrameToSolver);
        var settings = new StepSettings(this, deltaTime, frame);
        for (var i = 0; i < _actors.Count; i++)
        {
            var actor = _actors[i];
            if (!actor.IsDestroyed && actor.SceneObject.ActiveInHierarchy)
            {
                actor.Particles?.Step(actor, in settings, Boxes);
            }
        }
    }

    protected internal override void OnDestroyed()
    {
        for (var i = _actors.Count - 1; i >= 0; i--)
        {
            _actors[i].LeaveSolver();
        }
    }

    private static IRopeCollisionWorld? FindCollisionWorld(Scene scene)
    {
        var simulations = scene.Simulations;
        for (var i = 0; i < simulations.Count; i++)
        {
            if (simulations[i] is IRopeCollisionWorld world)
            {
                return world;
            }
        }

        return null;
    }
}
