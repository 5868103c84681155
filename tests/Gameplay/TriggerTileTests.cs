/*
 * Runs the real tile templates in a small physics world and checks what happens when a body enters
 * them. The constructor registers the templates, lays a floor and records the coin, failure and
 * success events as text in a shared list. Tests place a tile and a ball, move the ball by setting
 * its position, and run frames so that physics notices the contact. They then inspect the event
 * list or the components of the tile and ball.
 */
using System.Numerics;
using TetherMaze.Engine.Animation;
using TetherMaze.Engine.Android;
using TetherMaze.Engine.Core;
using TetherMaze.Engine.Effects;
using TetherMaze.Engine.Physics;
using TetherMaze.Engine.Platform;
using TetherMaze.Engine.Rendering;
using TetherMaze.SceneData;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Builders;
using TetherMaze.Scripts.Controllers;
using TetherMaze.Scripts.Dispatchers;
using TetherMaze.Scripts.Helpers;
using TetherMaze.Tests.Haptics;

namespace TetherMaze.Tests.Gameplay;

/// <summary>
/// The coin, trap and finish templates on a floor under a real physics world, entered by a real sphere body:
/// the "Player" and, for contrast, something else.
/// </summary>
public sealed class TriggerTileTests : IDisposable
{
    private readonly Scene _scene = new(new SceneServices { Log = new RecordingLog() }) { RethrowErrors = true };
    private readonly SceneObject _environment;
    private readonly List<string> _events = [];

    public TriggerTileTests()
    {
        // Place loads templates by key, so they have to be registered first.
        TemplateCatalog.RegisterAll(_scene.Templates);
        _environment = _scene.CreateObject("Environment");
        PhysicsWorld.AddTo(_scene, _environment);
        var floor = _scene.CreateObject("Ground");
        floor.Transform.SetParent(_environment.Transform);
        // Half of the 0.2 thickness below zero puts the floor's top at height 0, where the balls
        // stand.
        floor.Transform.LocalPosition = new Vector3(0f, -0.1f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(20f, 0.2f, 20f) });

        var hub = EventDispatcher.Of(_scene);
        hub.Subscribe(Constants.EventKeys.ADD_COIN, (int value) => _events.Add($"add-coin {value}"));
        hub.Subscribe(Constants.EventKeys.LEVEL_FAILED, () => _events.Add("level-failed"));
        hub.Subscribe(Constants.EventKeys.LEVEL_SUCCESS, () => _events.Add("level-success"));
    }

    public void Dispose()
    {
        _scene.Dispose();
    }

    /// <summary>
    /// The position is set after parenting, so it is the tile's final place in the world.
    /// </summary>
    private SceneObject Place(string key, Vector3 position)
    {
        var tile = _scene.Instantiate(_scene.Templates.Load(key));
        tile.Transform.SetParent(_environment.Transform);
        tile.Transform.Position = position;
        return tile;
    }

    private SceneObject Ball(string tag, Vector3 position)
    {
        var ball = _scene.CreateObject(tag);
        ball.Tag = tag;
        ball.Transform.Position = position;
        // A kinematic body stays where the test puts it: it neither falls nor gets pushed out of
        // the floor.
        ball.AddComponent(new RigidBody { IsKinematic = true });
        // Centre height equals radius, so the object's position is the sphere's lowest point.
        ball.AddComponent(new SphereCollider { Radius = 0.25f, Center = new Vector3(0f, 0.25f, 0f) });
        ball.AddComponent(new Animator(["fall"]));
        return ball;
    }

    private void Run(float seconds)
    {
        // A part of a frame counts as a whole one: 0.01 s is 0.6 frames and runs one.
        for (var i = 0; i < seconds * 60; i++)
        {
            _scene.RunFrame(1f / 60f);
        }
    }

    /// <summary>
    /// Frames run both inside and outside, so each round is a separate entry and not one long
    /// contact.
    /// </summary>
    private void Visit(SceneObject ball, Vector3 inside, Vector3 outside, int times)
    {
        for (var i = 0; i < times; i++)
        {
            ball.Transform.Position = inside;
            Run(0.2f);
            ball.Transform.Position = outside;
            Run(0.2f);
        }
    }

    [Theory]
    [InlineData(TemplateKeys.Money, 0.5f, "add-coin 1")]
    [InlineData(TemplateKeys.TrapHole, -1f, "level-failed")]
    [InlineData(TemplateKeys.TrapPike, 0f, "level-failed")]
    [InlineData(TemplateKeys.Finish, 0f, "level-success")]
    public void EachTileFiresOnceForThePlayerAndNeverForAnythingElse(string key, float height, string expected)
    {
        Place(key, new Vector3(2f, height, 2f));
        var stranger = Ball("Crate", new Vector3(-5f, 0f, -5f));
        var player = Ball("Player", new Vector3(-5f, 0f, 5f));
        // The hole's trigger lies below the floor, so the ball goes down too: at -0.6 its sphere
        // spans -0.6 to -0.1.
        var inside = new Vector3(2f, key == TemplateKeys.TrapHole ? -0.6f : 0f, 2f);

        // The stranger goes first, while the list is still empty, so an event it caused could not
        // be mistaken for the player's.
        Visit(stranger, inside, new Vector3(-5f, 0f, -5f), 2);
        Assert.Empty(_events);

        Visit(player, inside, new Vector3(-5f, 0f, 5f), 3);
        // Three entries must leave exactly one record, so a tile that fired again would fail here.
        Assert.Equal([expected], _events);
    }

    [Fact]
    public void ACollectedCoinVanishesAtOnceSparklesAndIsGoneTwoSecondsLater()
    {
        var money = Place(TemplateKeys.Money, new Vector3(0f, 0.5f, 0f));
        var coin = money.Transform.Find("Coin")!.SceneObject;
        var player = Ball("Player", new Vector3(5f, 0f, 5f));
        // The player waits at a distance first, so the coin is collected by an entry and not by an
        // overlap at the start.
        Run(0.1f);

        player.Transform.Position = Vector3.Zero;
        Run(0.1f);

        Assert.False(coin.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(money.GetComponent<IdleAnimation>()!.Enabled);
        Assert.Equal(1, money.GetComponentInChildren<ParticleEffect>()!.PlayCount);
        // About 1.8 s after the player's arrival the coin must still exist; 0.3 s later, at about
        // 2.1 s, it must be gone.
        Run(1.7f);
        Assert.False(coin.IsDestroyed);
        Run(0.3f);
        Assert.True(coin.IsDestroyed);
        Assert.False(money.IsDestroyed); // the sparkle stays until the level goes
    }

    [Fact]
    public void TheSpikesTripTheCharacterThroughItsBody()
    {
        Place(TemplateKeys.TrapPike, Vector3.Zero);
        var player = Ball("Player", new Vector3(5f, 0f, 5f));
        Run(0.1f);
        player.Transform.Position = Vector3.Zero;
        Run(0.2f);

        Assert.Equal(1, player.GetComponent<Animator>()!.TriggerCount("fall"));
    }

    [Fact]
    public void AFailingVibrationDoesNotKeepTheEventsFromBeingRaised()
    {
        var android = new SimulatedAndroidFramework();
        android.FailOn("vibrate");
        // The vibration helper belongs to the scene's services, so the failing bridge is installed
        // there before the tile is entered.
        VibrationHelper.Of(_scene.Services).Platform = new HapticsPlatform(new RecordingLog()) { IsAndroid = true, JavaBridge = android };
        Place(TemplateKeys.Finish, Vector3.Zero);
        var player = Ball("Player", new Vector3(5f, 0f, 5f));
        Run(0.1f);

        player.Transform.Position = Vector3.Zero;
        Run(0.2f);

        Assert.Equal(["level-success"], _events);
        // Shows that the vibration was really attempted; without this the test would also pass if
        // the call were skipped.
        Assert.Contains(android.Calls, call => call.ToString().Contains("vibrate"));
    }
}
