/*
 * Walks a kinematic body tagged as the player into one coin and checks what RenderBatches gathers
 * for that coin before and after the pickup. The constructor has to register the templates and add
 * physics first, since the test loads the coin by its key and counts on contact to raise ADD_COIN.
 * One scene is shared by setup, test and disposal.
 */
using System.Numerics;
using TetherMaze.Desktop.Rendering;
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

namespace TetherMaze.Tests.Desktop;

/// <summary>What the renderer gathers to draw of a coin, frame by frame, as a real body runs into it.</summary>
public sealed class CoinDrawingTests : IDisposable
{
    private readonly Scene _scene = new(new SceneServices { Log = new RecordingLog() }) { RethrowErrors = true };

    public CoinDrawingTests()
    {
        TemplateCatalog.RegisterAll(_scene.Templates);
        PhysicsWorld.AddTo(_scene, _scene.CreateObject("Environment"));
    }

    public void Dispose()
    {
        _scene.Dispose();
    }

    [Fact]
    public void ACollectedCoinDrawsNothingFromTheFrameItIsTakenAndPopsAPlusOne()
    {
        var money = _scene.Instantiate(_scene.Templates.Load(TemplateKeys.Money));
        money.Transform.Position = new Vector3(0f, 0.5f, 0f);
        int taken = 0;
        EventDispatcher.Of(_scene).Subscribe(Constants.EventKeys.ADD_COIN, (int value) => taken += value);
        // Noted while the coin is whole, because batches are keyed by mesh and this set is what
        // picks out the coin's own.
        var meshes = money.GetComponentsInChildren<MeshRenderer>().Select(renderer => renderer.Mesh).ToHashSet();
        var player = _scene.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(3f, 0f, 0f);
        player.AddComponent(new RigidBody { IsKinematic = true });
        player.AddComponent(new SphereCollider { Radius = 0.25f, Center = new Vector3(0f, 0.25f, 0f) });

        var batches = new RenderBatches();
        for (var frame = 0; frame < 10; frame++)
        {
            _scene.RunFrame(1f / 60f);
        }

        // Without this check that the coin is drawn at first, the later absence would also pass
        // for a coin that never drew.
        batches.Collect(_scene);
        Assert.Contains(batches.Batches, batch => meshes.Contains(batch.Key.Mesh));

        // The player walks in a little each frame; from the frame the coin fires, none of it is drawn.
        for (var frame = 0; frame < 120 && taken == 0; frame++)
        {
            // From x = 3 the coin at 0 is reached by step 60 at the latest, so 120 steps are
            // ample.
            player.Transform.Position -= new Vector3(0.05f, 0f, 0f);
            _scene.RunFrame(1f / 60f);
        }

        Assert.Equal(1, taken);
        var popUp = money.GetComponentInChildren<FloatingText>()!;
        for (var frame = 0; frame < 30; frame++)
        {
            // Collecting before running the next frame makes the first pass inspect the very frame
            // of the pickup.
            batches.Collect(_scene);
            Assert.DoesNotContain(batches.Batches, batch => meshes.Contains(batch.Key.Mesh));
            Assert.True(popUp.IsShowing);
            _scene.RunFrame(1f / 60f);
        }
    }
}
