using System.Numerics;
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Mathematics;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Rope;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Tests.Rope;

namespace TetherMaze.Tests.Gameplay;

/// <summary>
/// The character's controller on a small rig: a straight chain 2 long with three "fixed" pins, its start on a
/// post and its end in a hand that the test moves to set the stretch; no gravity, so the stretch is exact.
/// </summary>
public sealed class PlayerControllerTests : IDisposable
{
    private readonly RopeRig _rig = new();
    private readonly SceneObject _hand;
    private readonly RopeActor _rope;
    private readonly SceneObject _player;
    private readonly RigidBody _body;
    private int _warnings;

    public PlayerControllerTests()
    {
        _rig.Solver.Gravity = Vector3.Zero;
        var blueprint = RopeRig.Blueprint(
            ("start", Vector3.Zero), ("fixed", new Vector3(0.5f, 0f, 0f)), ("fixed", new Vector3(1f, 0f, 0f)),
            ("fixed", new Vector3(1.5f, 0f, 0f)), ("end", new Vector3(2f, 0f, 0f)));
        _rig.Generate(blueprint);
        _rope = _rig.AddRope(blueprint);
        var post = _rig.Scene.CreateObject("Post");
        _hand = _rig.Scene.CreateObject("Hand");
        // The ends are dynamic, as in the game, so only the "fixed" pins are ever released; targets without a body hold firm.
        _rig.Attach(_rope, blueprint, "start", post, AttachmentType.Dynamic);
        foreach (var group in blueprint.Groups.Where(g => g.Name == "fixed"))
        {
            var pin = _rope.SceneObject.AddComponent(new ParticleAttachment());
            pin.Target = _rope.SceneObject;
            pin.AttachmentType = AttachmentType.Static;
            pin.ParticleGroup = group;
        }

        _rig.Attach(_rope, blueprint, "end", _hand, AttachmentType.Dynamic);

        _player = _rig.Scene.CreateObject("Player");
        _body = _player.AddComponent(new RigidBody());
        _player.AddComponent(new Animator(["happy", "fall"], ["Blend"]));
        _player.AddComponent(new PlayerController());
        _rig.Run(0.1f); // first frames: listeners registered, pins bound
        EventDispatcher.Of(_rig.Scene).Subscribe(Constants.EventKeys.ROPE_STRETCHED, () => _warnings++);
    }

    public void Dispose()
    {
        _rig.Dispose();
    }

    /// <summary>Static pins still holding, excluding the two ends.</summary>
    private int FixedPins => _rope.SceneObject.Components.OfType<ParticleAttachment>().Count(a => a.AttachmentType == AttachmentType.Static && !a.IsDestroyed);

    private float Ratio => _rope.CurrentLength / _rope.RestLength;

    [Theory]
    [InlineData(0.6f, true, true)] // 1.3: warned in every step, pins released
    [InlineData(0.4f, false, true)] // 1.2: no warning, but pins released
    [InlineData(0.1f, false, false)] // 1.05: neither
    public void TheStretchWarnsAbove125AndReleasesAbove11(float pull, bool warns, bool releases)
    {
        _hand.Transform.Position = new Vector3(pull, 0f, 0f);
        _rig.Run(0.02f);
        _warnings = 0;
        long before = _rig.Scene.PhysicsStepCount;

        _rig.Run(0.3f);

        long steps = _rig.Scene.PhysicsStepCount - before;
        Assert.Equal(warns ? steps : 0, _warnings);
        Assert.Equal(releases, FixedPins < 3);
    }

    [Fact]
    public void PinsGoOneAtATimeNeverTwoWithin50Milliseconds()
    {
        // The last pin sits next to the end: dropping the others changes nothing about the stretch.
        _hand.Transform.Position = new Vector3(0.4f, 0f, 0f);
        var releases = new List<double>();
        int pins = FixedPins;
        for (var step = 0; step < 40 && pins > 0; step++)
        {
            _rig.Run(RopeRig.Step);
            if (FixedPins < pins)
            {
                Assert.Equal(pins - 1, FixedPins);
                releases.Add(_rig.Scene.Time);
                pins = FixedPins;
            }
        }

        Assert.Equal(3, releases.Count);
        Assert.All(releases.Zip(releases.Skip(1)), pair => Assert.True(pair.Second - pair.First > 0.05));
        Assert.True(Ratio > 1.1f);

        // With every pin gone the check goes on and destroys nothing more.
        _rig.Run(0.2f);
        Assert.Equal(2, _rope.SceneObject.Components.OfType<ParticleAttachment>().Count(a => !a.IsDestroyed));
    }

    public static TheoryData<Vector3, Vector3> Headings => new()
    {
        { new Vector3(0, 0, 2), new Vector3(0, 0, 1) }, // heading 0
        { new Vector3(0, 0, -2), new Vector3(0, 0, -1) }, // heading -180
        { new Vector3(2, 0, 0), new Vector3(1, 0, 0) }, // heading 90
        { new Vector3(-2, 0, 0), new Vector3(-1, 0, 0) }, // heading -90
        { new Vector3(0, -2, 0), new Vector3(-1, 0, 0) }, // straight down: d.x is 0, so heading -90
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void TheCharacterTurnsTowardItsMotion(Vector3 velocity, Vector3 facing)
    {
        _body.IsKinematic = false;
        _body.Velocity = velocity;
        _rig.Run(2f);

        Assert.True(Vector3.Distance(facing, _player.Transform.Forward) < 0.01f, $"faces {_player.Transform.Forward}");
        Assert.Equal(velocity.Length(), _player.GetComponent<Animator>()!.GetFloat("Blend"), 4);
    }

    [Fact]
    public void AtHalfAUnitASecondItDoesNotTurn()
    {
        _body.IsKinematic = false;
        _body.Velocity = new Vector3(0.5f, 0f, 0f);
        _rig.Run(1f);

        Assert.Equal(Quaternion.Identity, _player.Transform.Rotation);
        Assert.Equal(0.5f, _player.GetComponent<Animator>()!.GetFloat("Blend"));
    }

    [Fact]
    public void WithoutAChainTheChecksDoNothing()
    {
        _rig.Scene.Destroy(_rope.SceneObject);
        _hand.Transform.Position = new Vector3(5f, 0f, 0f);
        _rig.Run(0.5f);

        Assert.Equal(0, _warnings);
        Assert.Empty(_rig.Scene.Errors);
    }
}
