using System.Globalization;
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Rope;
using TetherMaze.SceneData;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Models;

namespace TetherMaze.Tests.Gameplay;

/// <summary>
/// Watches the chain of a level being played, one physics step at a time, in the maze's own frame: how hard it pulls
/// the character against what the tilt pulls it with, how fast and how abruptly its particles move, where they lie
/// (wall tops, inside walls) and how far its end is from the character. <see cref="Sample"/> is called after every
/// game frame; a frame that ran no physics step adds nothing, one that ran several only updates the positions.
/// </summary>
internal sealed class ChainProbe(Scene scene, MainScene main, MazeConfiguration level)
{
    /// <summary>Particles on wall tops this close to the anchor are the coil around its post, not a climbing chain.</summary>
    public const float CoilReach = 1.5f;

    /// <summary>A particle slower than this is at rest: its direction means nothing.</summary>
    private const float MovingSpeed = 0.5f;

    private const float WallTolerance = 0.02f;

    private readonly List<float> _accelerations = [];
    private Vector3[] _lastVelocity = [];
    private bool[] _hadVelocity = [];
    private RopeActor? _chain;
    private long _steps;
    private double _pull;
    private double _downhill;

    public int Steps { get; private set; }

    public int ParticleSteps { get; private set; }

    public int Reversals { get; private set; }

    public int ParticleFrames { get; private set; }

    public int OnWallTops { get; private set; }

    public int InsideWalls { get; private set; }

    public int NonFinite { get; private set; }

    public float FastestParticle { get; private set; }

    public float FastestCharacter { get; private set; }

    public float WidestGap { get; private set; }

    public float HighestStretch { get; private set; }

    /// <summary>Mean pull of the chain on the character over the steps, in newtons.</summary>
    public float MeanPull => Steps == 0 ? 0f : (float)(_pull / Steps);

    /// <summary>The chain's mean pull as a share of the tilt's mean downhill force on the character.</summary>
    public float PullShare => _downhill <= 0d ? 0f : (float)(_pull / _downhill);

    public float ReversalShare => ParticleSteps == 0 ? 0f : (float)Reversals / ParticleSteps;

    public float WallTopShare => ParticleFrames == 0 ? 0f : (float)OnWallTops / ParticleFrames;

    public float AccelerationPercentile(double share)
    {
        if (_accelerations.Count == 0)
        {
            return 0f;
        }

        _accelerations.Sort();
        return _accelerations[Math.Min(_accelerations.Count - 1, (int)(share * _accelerations.Count))];
    }

    public void Sample()
    {
        if (_chain is null or { IsDestroyed: true })
        {
            _chain = scene.FindObjectOfType<RopeActor>();
            _steps = -1;
        }

        if (_chain is not { IsInSolver: true, RestLength: > 0f } chain || chain.Particles is not { } particles)
        {
            return;
        }

        if (_lastVelocity.Length < particles.Capacity)
        {
            _lastVelocity = new Vector3[particles.Capacity];
            _hadVelocity = new bool[particles.Capacity];
        }

        long steps = particles.StepCount;
        bool oneStep = _steps >= 0 && steps == _steps + 1;
        bool stepped = steps != _steps;
        _steps = steps;
        if (!stepped)
        {
            return;
        }

        var body = main.Player.GetComponent<RigidBody>()!;
        var environment = main.Environment.Transform;
        var anchor = environment.InverseTransformPoint(scene.FindObjectOfType<AnchorReference>()!.Transform.Position);
        var centre = environment.InverseTransformPoint(main.Player.Transform.TransformPoint(main.Player.GetComponent<SphereCollider>()!.Center));
        FastestCharacter = MathF.Max(FastestCharacter, body.FrameVelocity.Length());
        HighestStretch = MathF.Max(HighestStretch, chain.CurrentLength / chain.RestLength);

        if (oneStep && !body.IsKinematic)
        {
            Steps++;
            _pull += EndPull(chain) / scene.FixedDeltaTime;
            var gravity = Vector3.TransformNormal(new Vector3(0f, -9.81f, 0f), SolverFrame.Invert(environment.WorldMatrix));
            _downhill += PlayerFactory.Mass * new Vector2(gravity.X, gravity.Z).Length();
        }

        for (var i = 0; i < chain.ParticleCount; i++)
        {
            int slot = particles.Order[i];
            var position = environment.InverseTransformPoint(chain.GetParticleWorldPosition(i));
            // Speeds from how far each particle went over the step, not from the solver's own velocities.
            var velocity = (particles.Position[slot] - particles.StepStart[slot]) / scene.FixedDeltaTime;
            if (!InPlay.IsFinite(position) || !InPlay.IsFinite(velocity))
            {
                NonFinite++;
                continue;
            }

            ParticleFrames++;
            float speed = velocity.Length();
            FastestParticle = MathF.Max(FastestParticle, speed);
            if (oneStep && _hadVelocity[slot] && particles.InverseMass[slot] > 0f)
            {
                var before = _lastVelocity[slot];
                ParticleSteps++;
                _accelerations.Add((velocity - before).Length() / scene.FixedDeltaTime);
                if (speed > MovingSpeed && before.Length() > MovingSpeed && Vector3.Dot(before, velocity) < 0f)
                {
                    Reversals++;
                }
            }

            _lastVelocity[slot] = velocity;
            _hadVelocity[slot] = particles.InverseMass[slot] > 0f;
            float depth = InPlay.DepthOverWall(level, position);
            if (depth > 0f)
            {
                if (position.Y >= InPlay.WallHeight)
                {
                    if (new Vector2(position.X - anchor.X, position.Z - anchor.Z).Length() > CoilReach)
                    {
                        OnWallTops++;
                    }
                }
                else if (depth > WallTolerance && position.Y > WallTolerance)
                {
                    InsideWalls++;
                }
            }
        }

        if (!body.IsKinematic && chain.ParticleCount > 0)
        {
            var end = environment.InverseTransformPoint(chain.GetParticleWorldPosition(chain.ParticleCount - 1));
            WidestGap = MathF.Max(WidestGap, Vector3.Distance(end, centre) - PlayerFactory.BodyRadius);
        }
    }

    public string Describe(string name) => string.Create(CultureInfo.InvariantCulture,
        $"{name}: pull {MeanPull:F2} N ({PullShare:P1} of the tilt's), stretch {HighestStretch:F3}, " +
        $"fastest particle {FastestParticle:F2} (character {FastestCharacter:F2}) units/s, " +
        $"acceleration p99.9 {AccelerationPercentile(0.999):F0} m/s², reversals {ReversalShare:P3}, " +
        $"wall tops {WallTopShare:P2}, inside walls {InsideWalls}, gap {WidestGap:F3}, non-finite {NonFinite}");

    // The pull of the chain's far end on the character over the last step: the impulse of the attachment that
    // holds the character, as a force along the ground.
    private float EndPull(RopeActor chain)
    {
        foreach (var attachment in chain.Attachments)
        {
            if (attachment.AttachmentType == AttachmentType.Dynamic && attachment.Target == main.Player)
            {
                return attachment.LastImpulse.Length();
            }
        }

        return 0f;
    }
}
