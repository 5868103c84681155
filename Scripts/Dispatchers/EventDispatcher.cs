using System.Numerics;
using TetherMaze.Engine.Core;

namespace TetherMaze.Scripts.Dispatchers;

/// <summary>
/// The game's event hub: four channels by payload (none, text, integer, 3-vector), each a map from event name to
/// listeners in order of registration. Delivery is synchronous; an event nobody listens to in that channel is
/// dropped. A failure inside a listener is not caught: it ends the delivery and reaches the caller of Notify.
/// <para>
/// There is one hub for a run (one game, as its composition root builds it), reached through the scene's services
/// (<see cref="Of(Scene)"/>). A component listens with itself as the owner (<c>Listen(name, action, owner: this)</c>):
/// its listeners are skipped once it is destroyed, and the listeners after it still run; such dead listeners are
/// dropped from an event's list when the next listener for it is added outside a delivery, so that a long session
/// does not keep every destroyed level alive through them. <c>owner: null</c> keeps a listener for the rest of the
/// run. A listener outside every component (sound, ghosts, overlays) subscribes instead and disposes of its
/// subscription when it is done.
/// </para>
/// </summary>
public sealed class EventDispatcher
{
    private readonly Dictionary<string, List<Listener<Action>>> _events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Listener<Action<string>>>> _eventsString = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Listener<Action<int>>>> _eventsInt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Listener<Action<Vector3>>>> _eventsVector = new(StringComparer.Ordinal);

    /// <summary>How many deliveries are under way (a listener may notify in turn); lists are pruned only at 0.</summary>
    private int _deliveries;

    /// <summary>The hub of the run the scene belongs to.</summary>
    public static EventDispatcher Of(Scene scene) => Of(scene.Services);

    /// <summary>The hub of the run these services serve: the one the composition root handed in, else made on first use.</summary>
    public static EventDispatcher Of(SceneServices services) => services.Get(static () => new EventDispatcher());

    /// <summary>The hub of the run the component's scene belongs to.</summary>
    public static EventDispatcher Of(Component component) =>
        Of(component.Scene ?? throw new InvalidOperationException($"{component.GetType().Name} is in no scene."));

    /// <summary>Registers <paramref name="action"/>, skipped once <paramref name="owner"/> is destroyed; a null owner
    /// keeps it running for the rest of the run.</summary>
    public void Listen(string name, Action action, Component? owner) => Add(_events, name, action, owner, null);

    public void Listen(string name, Action<string> action, Component? owner) => Add(_eventsString, name, action, owner, null);

    public void Listen(string name, Action<int> action, Component? owner) => Add(_eventsInt, name, action, owner, null);

    public void Listen(string name, Action<Vector3> action, Component? owner) => Add(_eventsVector, name, action, owner, null);

    /// <summary>Registers <paramref name="action"/> until the subscription returned is disposed.</summary>
    public IDisposable Subscribe(string name, Action action) => Add(_events, name, action, null, new Subscription())!;

    public IDisposable Subscribe(string name, Action<string> action) => Add(_eventsString, name, action, null, new Subscription())!;

    public IDisposable Subscribe(string name, Action<int> action) => Add(_eventsInt, name, action, null, new Subscription())!;

    public IDisposable Subscribe(string name, Action<Vector3> action) => Add(_eventsVector, name, action, null, new Subscription())!;

    public void Notify(string name) => Deliver(_events, name, 0, static (action, _) => action());

    public void Notify(string name, string value) => Deliver(_eventsString, name, value, static (action, v) => action(v));

    public void Notify(string name, int value) => Deliver(_eventsInt, name, value, static (action, v) => action(v));

    public void Notify(string name, Vector3 value) => Deliver(_eventsVector, name, value, static (action, v) => action(v));

    private Subscription? Add<T>(Dictionary<string, List<Listener<T>>> channel, string name, T? action, Component? owner, Subscription? subscription)
        where T : Delegate
    {
        var listener = new Listener<T>(action, owner, subscription);
        if (channel.TryGetValue(name, out var listeners))
        {
            // A delivery in progress walks this list by index: it is left as it is until none is.
            if (_deliveries == 0)
            {
                listeners.RemoveAll(static l => l.IsDead);
            }

            listeners.Add(listener);
        }
        else
        {
            channel.Add(name, [listener]);
        }

        return subscription;
    }

    /// <summary>Runs the event's live listeners in order; <paramref name="invoke"/> calls one with the payload.</summary>
    private void Deliver<TAction, TValue>(Dictionary<string, List<Listener<TAction>>> channel, string name, TValue value, Action<TAction, TValue> invoke)
        where TAction : Delegate
    {
        if (!channel.TryGetValue(name, out var listeners))
        {
            return;
        }

        // Listeners added while this event is delivered wait for its next delivery.
        var count = listeners.Count;
        _deliveries++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var listener = listeners[i];
                if (listener.IsLive)
                {
                    invoke(listener.Action!, value);
                }
            }
        }
        finally
        {
            _deliveries--;
        }
    }

    /// <summary>A registered callable and the component or subscription it is bound to, if any; an empty entry is skipped.</summary>
    private readonly record struct Listener<T>(T? Action, Component? Owner, Subscription? Subscription) where T : Delegate
    {
        public bool IsDead => Owner is { IsDestroyed: true } || Subscription is { IsDisposed: true };

        public bool IsLive => Action is not null && !IsDead;
    }

    /// <summary>Ends its listener: skipped from now on, even in a delivery under way, and dropped like a destroyed component's.</summary>
    private sealed class Subscription : IDisposable
    {
        public bool IsDisposed { get; private set; }

        public void Dispose() => IsDisposed = true;
    }
}
