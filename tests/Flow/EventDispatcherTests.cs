/*
 * Pins down how the event hub of a scene delivers named events: by channel, in registration order,
 * synchronously, and without listeners whose owner is destroyed or whose subscription is disposed.
 * Listeners append labels to one shared list, and a test compares that list with the expected
 * sequence after calling Notify. The nested components register listeners in several delegate
 * shapes, with and without an owner, so that lifetime rules can be told apart from what a delegate
 * happens to reference. The last theory fixes the texts of the event names and preference keys.
 */
using System.Numerics;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts;
using TetherMaze.Scripts.Dispatchers;

namespace TetherMaze.Tests.Flow;

public sealed class EventDispatcherTests : IDisposable
{
    private readonly Scene _scene = new() { RethrowErrors = true };
    /// <summary>
    /// The log that listeners write to. xUnit makes a new instance of the class for each test case,
    /// so it starts empty.
    /// </summary>
    private readonly List<string> _calls = [];

    public void Dispose() => _scene.Dispose();

    private EventDispatcher Hub => EventDispatcher.Of(_scene);

    /// <summary>
    /// One value for each listener signature under test. It is public because public theory methods
    /// take it as a parameter.
    /// </summary>
    public enum Channel
    {
        None,
        Text,
        Integer,
        Vector,
    }

    /// <summary>
    /// The explicit lambda parameter types choose the Subscribe overload, and with it the channel.
    /// The payload is logged after the label, so a test sees both who was called and with what.
    /// </summary>
    private void ListenOn(Channel channel, string name, string label)
    {
        switch (channel)
        {
            case Channel.None: Hub.Subscribe(name, () => _calls.Add(label)); break;
            case Channel.Text: Hub.Subscribe(name, (string v) => _calls.Add($"{label}:{v}")); break;
            case Channel.Integer: Hub.Subscribe(name, (int v) => _calls.Add($"{label}:{v}")); break;
            case Channel.Vector: Hub.Subscribe(name, (Vector3 v) => _calls.Add($"{label}:{v.X},{v.Y},{v.Z}")); break;
        }
    }

    /// <summary>
    /// The payloads here must match the texts expected in ANameLivesSeparatelyInEachChannel, such
    /// as "a:seven" and "a:7,0,-7".
    /// </summary>
    private void NotifyOn(Channel channel, string name)
    {
        switch (channel)
        {
            case Channel.None: Hub.Notify(name); break;
            case Channel.Text: Hub.Notify(name, "seven"); break;
            case Channel.Integer: Hub.Notify(name, 7); break;
            case Channel.Vector: Hub.Notify(name, new Vector3(7f, 0f, -7f)); break;
        }
    }

    /// <summary>
    /// Builds the full cross product, 4 x 4 = 16 pairs. A value added to Channel joins by itself,
    /// but ListenOn and NotifyOn need a case for it or they do nothing.
    /// </summary>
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

        // Only the 4 pairs with equal channels deliver; the other 12 expect an empty log although
        // the name is the same.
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
        // Raised before anyone listens. The empty log further down shows that registering does not
        // replay it.
        NotifyOn(channel, "add-coin");
        ListenOn(channel, "add-coin", "late");
        ListenOn(channel, "Add-Coin", "other case");
        Assert.Empty(_calls);

        NotifyOn(channel, "add-coin");
        // A single entry proves two things: the late listener now hears the event, and the one
        // registered as "Add-Coin" does not, so names are case sensitive.
        Assert.Single(_calls);
    }

    [Fact]
    public void ListenersRunInOrderOfRegistrationAndTwiceWhenRegisteredTwice()
    {
        // Held in a variable so that both registrations pass the very same delegate, which the hub
        // must not merge into one.
        Action twice = () => _calls.Add("twice");
        Hub.Subscribe("level-success", () => _calls.Add("first"));
        Hub.Subscribe("level-success", twice);
        // A null listener is accepted and adds nothing to the delivery. The cast is needed to pick
        // the overload without a payload.
        Hub.Listen("level-success", (Action)null!, owner: null);
        Hub.Subscribe("level-success", () => _calls.Add("last"));
        Hub.Subscribe("level-success", twice);

        Hub.Notify("level-success");

        Assert.Equal(["first", "twice", "last", "twice"], _calls);
    }

    [Fact]
    public void AnEventRaisedByAListenerIsDeliveredBeforeTheNextListenerRuns()
    {
        Hub.Subscribe(Constants.EventKeys.LEVEL_NEXT, () => _calls.Add("next"));
        Hub.Subscribe("win-press", () =>
        {
            _calls.Add("press");
            // Both nested calls finish before this listener returns, so "next" and "start" come
            // ahead of "after". That the "start" listener was registered last of all makes no
            // difference, because order counts only within one name.
            Hub.Notify(Constants.EventKeys.LEVEL_NEXT);
            Hub.Notify(Constants.EventKeys.LEVEL_START);
        });
        Hub.Subscribe("win-press", () => _calls.Add("after"));
        Hub.Subscribe(Constants.EventKeys.LEVEL_START, () => _calls.Add("start"));

        Hub.Notify("win-press");

        Assert.Equal(["press", "next", "start", "after"], _calls);
    }

    [Fact]
    public void AFailingListenerEndsTheDeliveryAndReachesTheCaller()
    {
        Hub.Subscribe("add-coin", (int v) => _calls.Add("before"));
        Hub.Subscribe("add-coin", (int v) => throw new InvalidOperationException("listener failed"));
        Hub.Subscribe("add-coin", (int v) => _calls.Add("after"));

        // The exception passes through Notify unwrapped, and the third listener is not reached.
        var failure = Assert.Throws<InvalidOperationException>(() => Hub.Notify("add-coin", 1));

        Assert.Equal("listener failed", failure.Message);
        Assert.Equal(["before"], _calls);
    }

    [Fact]
    public void ListenersBoundToADestroyedComponentAreSkippedAndTheRestStillRun()
    {
        var oldTile = _scene.CreateObject("Finish").AddComponent(new Probe(_calls, "old"));
        oldTile.Register();
        var newTile = _scene.CreateObject("Finish").AddComponent(new Probe(_calls, "new"));
        newTile.Register();

        Hub.Notify("level-success");
        Assert.Equal(["old method", "old lambda", "old closure", "old detached", "new method", "new lambda", "new closure", "new detached"], Drain());

        _scene.Destroy(oldTile.SceneObject);
        // No frame has run since Destroy, so the owner's listeners must fall silent at once and
        // not when the object leaves the scene.
        Hub.Notify("level-success");
        Hub.Notify("move-player", Vector3.One);

        // Only the listener registered with no owner outlives the component.
        Assert.Equal(["old detached", "new method", "new lambda", "new closure", "new detached", "new vector"], Drain());

        // Still skipped once the object has left the scene at the end of the frame.
        _scene.RunFrame(1f / 60f);
        Hub.Notify("level-success");
        Assert.Equal(["old detached", "new method", "new lambda", "new closure", "new detached"], Drain());
    }

    [Fact]
    public void ADisposedSubscriptionIsSkippedAtOnceEvenInADeliveryUnderWay()
    {
        // Declared ahead of the listener that captures it and assigned after it, since the
        // subscription to cancel must come later in the delivery order.
        IDisposable? later = null;
        Hub.Subscribe("level-failed", () =>
        {
            _calls.Add("first");
            later!.Dispose();
        });
        later = Hub.Subscribe("level-failed", () => _calls.Add("later"));
        var gone = Hub.Subscribe("level-failed", () => _calls.Add("gone"));
        Hub.Subscribe("level-failed", () => _calls.Add("last"));
        gone.Dispose();
        // A second Dispose must be harmless and must not take another listener away. The "first"
        // listener repeats the same check, as it disposes its target again on the second Notify.
        gone.Dispose();

        Hub.Notify("level-failed");
        Hub.Notify("level-failed");

        Assert.Equal(["first", "last", "first", "last"], _calls);
    }

    [Fact]
    public void ADestroyedLevelsListenersDoNotKeepItAliveOnceTheNextLevelListens()
    {
        // The tile is created in a separate method so that no local variable here keeps it
        // reachable.
        var oldLevel = RegisterAndDestroy(_scene);

        // Two frames: the object leaves the scene at the end of the first, the frame loop's list of behaviours
        // lets go of it in the next.
        _scene.RunFrame(1f / 60f);
        _scene.RunFrame(1f / 60f);

        // The next level's tile listens; the old one's dead entries go, and with them the last reference to it.
        _scene.CreateObject("Finish").AddComponent(new Probe(_calls, "new")).Register();
        // The first collection may leave objects waiting for their finalizers; the second, after
        // those have run, can reclaim them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(oldLevel.IsAlive, "the destroyed tile is still reachable through the hub");
        Hub.Notify("level-success");
        // The ownerless listener of the old tile still answers, so the tile was freed even though
        // one of its registrations lives on.
        Assert.Equal(["old detached", "new method", "new lambda", "new closure", "new detached"], Drain());
    }

    /// <summary>A tile that listens and is destroyed; only a weak reference to it leaves this method.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference RegisterAndDestroy(Scene scene)
    {
        // The local holding the tile ends with this call, and the method is kept from being
        // inlined so that the reference cannot linger in the caller's frame.
        var tile = scene.CreateObject("Finish").AddComponent(new Probe(_calls, "old"));
        tile.Register();
        scene.Destroy(tile.SceneObject);
        return new WeakReference(tile);
    }

    [Fact]
    public void AnOwnerNamedAtRegistrationDecidesOverWhatTheDelegateHolds()
    {
        var probe = _scene.CreateObject("Trap").AddComponent(new PlainProbe(_calls));
        // A local copy lets the lambda below capture just the list, so nothing in that delegate
        // refers to the trap.
        var calls = _calls;
        Hub.Listen("level-failed", () => calls.Add("owned by the trap"), owner: probe);
        // The reverse case: the delegate's target is the trap itself, but with no owner named it
        // still runs after the trap is destroyed.
        Hub.Listen("level-failed", probe.Note, owner: null);

        _scene.Destroy(probe.SceneObject);
        Hub.Notify("level-failed");

        Assert.Equal(["the trap's, owned by nothing"], _calls);
    }

    [Fact]
    public void TheHubIsOneObjectForTheRunAndAnotherRunHasOneOfItsOwn()
    {
        // The composition root hands its hub in; every scene object of that run reaches it, and no other run's.
        var handedIn = new EventDispatcher();
        using var run = new Scene(new SceneServices().Add(handedIn)) { RethrowErrors = true };
        var probe = run.CreateObject("Trap").AddComponent(new PlainProbe(_calls));
        Assert.Same(handedIn, EventDispatcher.Of(run));
        Assert.Same(handedIn, EventDispatcher.Of(probe));
        // A run accepts one hub only; adding a second throws and does not replace the first.
        Assert.Throws<InvalidOperationException>(() => run.Services.Add(new EventDispatcher()));

        Assert.Same(Hub, EventDispatcher.Of(_scene));
        Assert.NotSame(Hub, handedIn);
        Hub.Subscribe("level-start", () => _calls.Add("this run"));
        // Both hubs could write to the same log, so an empty list shows that the event stayed
        // within its own run.
        handedIn.Notify("level-start");
        Assert.Empty(_calls);
    }

    /// <summary>
    /// The texts are written out a second time on purpose: changing a constant would still compile
    /// everywhere it is used, and only this comparison would fail.
    /// </summary>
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

    /// <summary>
    /// Copies the log before clearing it, so the next assertion sees only what was called since.
    /// </summary>
    private List<string> Drain()
    {
        var drained = _calls.ToList();
        _calls.Clear();
        return drained;
    }

    /// <summary>A component's listeners in each shape the compiler gives them, and one it lets outlive it.</summary>
    private sealed class Probe(List<string> calls, string label) : Behaviour
    {
        private readonly List<string> _calls = calls;
        private readonly string _label = label;

        public void Register()
        {
            var hub = EventDispatcher.Of(this);
            hub.Listen("level-success", OnSuccess, owner: this);
            // This lambda needs only the component. The one after it also captures a local, so its
            // delegate reaches the component through a closure object; the owner argument must
            // silence both alike.
            hub.Listen("level-success", () => _calls.Add($"{_label} lambda"), owner: this);
            var text = $"{_label} closure";
            hub.Listen("level-success", () => _calls.Add(text), owner: this);
            RegisterDetached(hub, _calls, $"{_label} detached");
            hub.Listen("move-player", (Vector3 _) => _calls.Add($"{_label} vector"), owner: this);
        }

        /// <summary>
        /// Static, with everything passed in, so the closure holds the list and the text but not
        /// the component. Capturing the component here would keep a destroyed tile reachable and
        /// fail the garbage collection test.
        /// </summary>
        private static void RegisterDetached(EventDispatcher hub, List<string> calls, string text) =>
            hub.Listen("level-success", () => calls.Add(text), owner: null);

        private void OnSuccess() => _calls.Add($"{_label} method");
    }

    /// <summary>A component whose method another listens with.</summary>
    private sealed class PlainProbe(List<string> calls) : Behaviour
    {
        /// <summary>
        /// An instance method, so a delegate made from it holds this component as its target.
        /// </summary>
        public void Note() => calls.Add("the trap's, owned by nothing");
    }
}
