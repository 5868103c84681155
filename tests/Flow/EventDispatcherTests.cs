using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Tests.Flow;

public sealed class EventDispatcherTests : IDisposable
{
    private readonly IDisposable _hub = EventDispatcher.OpenScope();
    private readonly List<string> _calls = [];

    public void Dispose() => _hub.Dispose();

    private static EventDispatcher Hub => EventDispatcher.Instance;

    public enum Channel
    {
        None,
        Text,
        Integer,
        Vector,
    }

    private void ListenOn(Channel channel, string name, string label)
    {
        switch (channel)
        {
            case Channel.None: Hub.Listen(name, () => _calls.Add(label)); break;
            case Channel.Text: Hub.Listen(name, (string v) => _calls.Add($"{label}:{v}")); break;
            case Channel.Integer: Hub.Listen(name, (int v) => _calls.Add($"{label}:{v}")); break;
            case Channel.Vector: Hub.Listen(name, (Vector3 v) => _calls.Add($"{label}:{v.X},{v.Y},{v.Z}")); break;
        }
    }

    private static void NotifyOn(Channel channel, string name)
    {
        switch (channel)
        {
            case Channel.None: Hub.Notify(name); break;
            case Channel.Text: Hub.Notify(name, "seven"); break;
            case Channel.Integer: Hub.Notify(name, 7); break;
            case Channel.Vector: Hub.Notify(name, new Vector3(7f, 0f, -7f)); break;
        }
    }

    public static TheoryData<Channel, Channel> ChannelPairs()
    {
        var pairs = new TheoryData<Channel, Channel>();
        foreach (var listened in Enum.GetValues<Channel>())
        {
            foreach (var notified in Enum.GetValues<Channel>())
            {
                pairs.Add(listened, notified);
            }
        }

        return pairs;
    }

    [Theory]
    [MemberData(nameof(ChannelPairs))]
    public void ANameLivesSeparatelyInEachChannel(Channel listened, Channel notified)
    {
        ListenOn(listened, "level-start", "a");
        NotifyOn(notified, "level-start");

        string[] expected = listened != notified ? [] : listened switch
        {
            Channel.None => ["a"],
            Channel.Text => ["a:seven"],
            Channel.Integer => ["a:7"],
            _ => ["a:7,0,-7"],
        };
        Assert.Equal(expected, _calls);
    }

    [Theory]
    [InlineData(Channel.None)]
    [InlineData(Channel.Text)]
    [InlineData(Channel.Integer)]
    [InlineData(Channel.Vector)]
    public void AnEventNobodyListensToIsDroppedAndNotKeptForLaterListeners(Channel channel)
    {
        NotifyOn(channel, "add-coin");
        ListenOn(channel, "add-coin", "late");
        ListenOn(channel, "Add-Coin", "other case");
        Assert.Empty(_calls);

        NotifyOn(channel, "add-coin");
        Assert.Single(_calls);
    }

    [Fact]
    public void ListenersRunInOrderOfRegistrationAndTwiceWhenRegisteredTwice()
    {
        Action twice = () => _calls.Add("twice");
        Hub.Listen("level-success", () => _calls.Add("first"));
        Hub.Listen("level-success", twice);
        Hub.Listen("level-success", (Action)null!);
        Hub.Listen("level-success", () => _calls.Add("last"));
        Hub.Listen("level-success", twice);

        Hub.Notify("level-success");

        Assert.Equal(["first", "twice", "last", "twice"], _calls);
    }

    [Fact]
    public void AnEventRaisedByAListenerIsDeliveredBeforeTheNextListenerRuns()
    {
        Hub.Listen(Constants.EventKeys.LEVEL_NEXT, () => _calls.Add("next"));
        Hub.Listen("win-press", () =>
        {
            _calls.Add("press");
            Hub.Notify(Constants.EventKeys.LEVEL_NEXT);
            Hub.Notify(Constants.EventKeys.LEVEL_START);
        });
        Hub.Listen("win-press", () => _calls.Add("after"));
        Hub.Listen(Constants.EventKeys.LEVEL_START, () => _calls.Add("start"));

        Hub.Notify("win-press");

        Assert.Equal(["press", "next", "start", "after"], _calls);
    }

    [Fact]
    public void AFailingListenerEndsTheDeliveryAndReachesTheCaller()
    {
        Hub.Listen("add-coin", (int v) => _calls.Add("before"));
        Hub.Listen("add-coin", (int v) => throw new InvalidOperationException("listener failed"));
        Hub.Listen("add-coin", (int v) => _calls.Add("after"));

        var failure = Assert.Throws<InvalidOperationException>(() => Hub.Notify("add-coin", 1));

        Assert.Equal("listener failed", failure.Message);
        Assert.Equal(["before"], _calls);
    }

    [Fact]
    public void ListenersBoundToADestroyedComponentAreSkippedAndTheRestStillRun()
    {
        using var scene = new Scene { RethrowErrors = true };
        var oldTile = scene.CreateObject("Finish").AddComponent(new Probe(_calls, "old"));
        oldTile.Register();
        var newTile = scene.CreateObject("Finish").AddComponent(new Probe(_calls, "new"));
        newTile.Register();

        Hub.Notify("level-success");
        Assert.Equal(["old method", "old lambda", "old closure", "old detached", "new method", "new lambda", "new closure", "new detached"], Drain());

        scene.Destroy(oldTile.SceneObject);
        Hub.Notify("level-success");
        Hub.Notify("move-player", Vector3.One);

        // Only the lambda that uses nothing of its component outlives it.
        Assert.Equal(["old detached", "new method", "new lambda", "new closure", "new detached", "new vector"], Drain());

        // Still skipped once the object has left the scene at the end of the frame.
        scene.RunFrame(1f / 60f);
        Hub.Notify("level-success");
        Assert.Equal(["old detached", "new method", "new lambda", "new closure", "new detached"], Drain());
    }

    [Fact]
    public void ALambdaBoundDirectlyToItsComponentIsSkippedOnceDestroyed()
    {
        using var scene = new Scene { RethrowErrors = true };
        var probe = scene.CreateObject("Trap").AddComponent(new PlainProbe(_calls));
        probe.Register();
        Hub.Listen("level-failed", () => _calls.Add("after"));

        scene.Destroy(probe.SceneObject);
        Hub.Notify("level-failed");

        Assert.Equal(["after"], _calls);
    }

    [Fact]
    public void ADestroyedLevelsListenersDoNotKeepItAliveOnceTheNextLevelListens()
    {
        using var scene = new Scene { RethrowErrors = true };
        var oldLevel = RegisterAndDestroy(scene);

        // Two frames: the object leaves the scene at the end of the first, the frame loop's list of behaviours
        // lets go of it in the next.
        scene.RunFrame(1f / 60f);
        scene.RunFrame(1f / 60f);

        // The next level's tile listens; the old one's dead entries go, and with them the last reference to it.
        scene.CreateObject("Finish").AddComponent(new Probe(_calls, "new")).Register();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(oldLevel.IsAlive, "the destroyed tile is still reachable through the hub");
        Hub.Notify("level-success");
        Assert.Equal(["old detached", "new method", "new lambda", "new closure", "new detached"], Drain());
    }

    /// <summary>A tile that listens and is destroyed; only a weak reference to it leaves this method.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference RegisterAndDestroy(Scene scene)
    {
        var tile = scene.CreateObject("Finish").AddComponent(new Probe(_calls, "old"));
        tile.Register();
        scene.Destroy(tile.SceneObject);
        return new WeakReference(tile);
    }

    [Fact]
    public void AnOwnerNamedAtRegistrationDecidesOverWhatTheDelegateHolds()
    {
        using var scene = new Scene { RethrowErrors = true };
        var probe = scene.CreateObject("Trap").AddComponent(new PlainProbe(_calls));
        var calls = _calls;
        Hub.Listen("level-failed", () => calls.Add("owned by the trap"), owner: probe);
        Hub.Listen("level-failed", probe.Note, owner: null);

        scene.Destroy(probe.SceneObject);
        Hub.Notify("level-failed");

        Assert.Equal(["the trap's, owned by nothing"], _calls);
    }

    [Fact]
    public async Task TheHubIsOneObjectForTheRunAndAScopeHasOneOfItsOwn()
    {
        var hub = Hub;
        Assert.Same(hub, EventDispatcher.Instance);
        Assert.Same(hub, await Task.Run(() => EventDispatcher.Instance));

        using (EventDispatcher.OpenScope())
        {
            Assert.NotSame(hub, EventDispatcher.Instance);
            Hub.Listen("level-start", () => _calls.Add("inner"), owner: null);
        }

        Assert.Same(hub, EventDispatcher.Instance);
        Hub.Notify("level-start");
        Assert.Empty(_calls);

        // Outside every scope, as the game runs, every flow sees the one hub of the run.
        static Task<EventDispatcher> RunHub()
        {
            using (ExecutionContext.SuppressFlow())
            {
                return Task.Run(() => EventDispatcher.Instance);
            }
        }

        var run = await RunHub();
        Assert.Same(run, await RunHub());
        Assert.NotSame(hub, run);
    }

    [Theory]
    [InlineData(Constants.EventKeys.LEVEL_START, "level-start")]
    [InlineData(Constants.EventKeys.LEVEL_SUCCESS, "level-success")]
    [InlineData(Constants.EventKeys.LEVEL_FAILED, "level-failed")]
    [InlineData(Constants.EventKeys.LEVEL_NEXT, "level-next")]
    [InlineData(Constants.EventKeys.LEVEL_RETRY, "level-retry")]
    [InlineData(Constants.EventKeys.ADD_COIN, "add-coin")]
    [InlineData(Constants.EventKeys.ROPE_STRETCHED, "rope-stretched")]
    [InlineData(Constants.PlayerKeys.MOVE_PLAYER, "move-player")]
    [InlineData(Constants.PlayerKeys.CURRENT_LEVEL, "current-level")]
    [InlineData(Constants.PlayerKeys.PLAYER_COINS, "player-coins")]
    public void EventNamesAndPreferenceKeysHaveTheirFixedTexts(string constant, string text)
    {
        Assert.Equal(text, constant);
    }

    private List<string> Drain()
    {
        var drained = _calls.ToList();
        _calls.Clear();
        return drained;
    }

    /// <summary>A component's listeners in each shape the compiler gives them.</summary>
    private sealed class Probe(List<string> calls, string label) : Behaviour
    {
        private readonly List<string> _calls = calls;
        private readonly string _label = label;

        public void Register()
        {
            Hub.Listen("level-success", OnSuccess);

            // With a closure in the same method, the compiler moves this lambda onto the closure too.
            Hub.Listen("level-success", () => _calls.Add($"{_label} lambda"));
            var text = $"{_label} closure";
            Hub.Listen("level-success", () => _calls.Add(text));
            RegisterDetached(_calls, $"{_label} detached");
            Hub.Listen("move-player", (Vector3 _) => _calls.Add($"{_label} vector"));
        }

        private static void RegisterDetached(List<string> calls, string text) =>
            Hub.Listen("level-success", () => calls.Add(text));

        private void OnSuccess() => _calls.Add($"{_label} method");
    }

    /// <summary>A component whose only listener captures nothing but this, so the compiler binds it to the component itself.</summary>
    private sealed class PlainProbe(List<string> calls) : Behaviour
    {
        public void Register() => Hub.Listen("level-failed", () => calls.Add("plain"));

        public void Note() => calls.Add("the trap's, owned by nothing");
    }
}
