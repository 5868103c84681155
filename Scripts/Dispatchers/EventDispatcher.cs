using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using TetherMaze.Engine.Core;
using TetherMaze.Scripts.Helpers;

namespace TetherMaze.Scripts.Dispatchers;

/// <summary>
/// The game's event hub: four channels by payload (none, text, integer, 3-vector), each a map from event name to
/// listeners in order of registration. Delivery is synchronous; an event nobody listens to in that channel is
/// dropped. A failure inside a listener is not caught: it ends the delivery and reaches the caller of Notify.
/// <para>
/// There is no way to take a listener back, so listeners outlive the components that registered them (a finish
/// tile's listener stays after the level reset has destroyed the tile). A listener owned by a component is skipped
/// once that component is destroyed, and the listeners after it still run; such dead listeners are dropped from an
/// event's list when the next listener for it is added outside a delivery, so that a long session does not keep
/// every destroyed level alive through them. The game names the owner as it listens
/// (<c>Listen(name, action, owner: this)</c>, or <c>owner: null</c> for a listener that uses nothing of its
/// component and keeps running). Without an owner named, the hub takes the delegate's target when that is a
/// component, or the component held by the compiler's closure object it runs on.
/// </para>
/// </summary>
public sealed class EventDispatcher
{
    private static readonly RunWide<EventDispatcher> _instance = new(static () => new EventDispatcher());

    private readonly Dictionary<string, List<Listener<Action>>> _events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Listener<Action<string>>>> _eventsString = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Listener<Action<int>>>> _eventsInt = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Listener<Action<Vector3>>>> _eventsVector = new(StringComparer.Ordinal);

    /// <summary>How many deliveries are under way (a listener may notify in turn); lists are pruned only at 0.</summary>
    private int _deliveries;

    private EventDispatcher()
    {
    }

    /// <summary>The one hub of the run, made on first use (inside a test's <see cref="OpenScope"/>, the scope's).</summary>
    public static EventDispatcher Instance => _instance.Value;

    /// <summary>Registers <paramref name="action"/>, skipped once <paramref name="owner"/> is destroyed; a null owner
    /// keeps it running for the rest of the run.</summary>
    public void Listen(string name, Action action, Component? owner) => Add(_events, name, action, owner);

    public void Listen(string name, Action<string> action, Component? owner) => Add(_eventsString, name, action, owner);

    public void Listen(string name, Action<int> action, Component? owner) => Add(_eventsInt, name, action, owner);

    public void Listen(string name, Action<Vector3> action, Component? owner) => Add(_eventsVector, name, action, owner);

    /// <summary>Registers <paramref name="action"/> with the owner read off the delegate (see the class summary).</summary>
    public void Listen(string name, Action action) => Add(_events, name, action, OwnerOf(action));

    public void Listen(string name, Action<string> action) => Add(_eventsString, name, action, OwnerOf(action));

    public void Listen(string name, Action<int> action) => Add(_eventsInt, name, action, OwnerOf(action));

    public void Listen(string name, Action<Vector3> action) => Add(_eventsVector, name, action, OwnerOf(action));

    public void Notify(string name) => Deliver(_events, name, 0, static (action, _) => action());

    public void Notify(string name, string value) => Deliver(_eventsString, name, value, static (action, v) => action(v));

    public void Notify(string name, int value) => Deliver(_eventsInt, name, value, static (action, v) => action(v));

    public void Notify(string name, Vector3 value) => Deliver(_eventsVector, name, value, static (action, v) => action(v));

    /// <summary>A hub of its own for the calling flow (a test and the game it plays) until the scope is disposed.</summary>
    internal static IDisposable OpenScope() => _instance.OpenScope();

    private void Add<T>(Dictionary<string, List<Listener<T>>> channel, string name, T? action, Component? owner) where T : Delegate
    {
        var listener = new Listener<T>(action, owner);
        if (channel.TryGetValue(name, out var listeners))
        {
            // A delivery in progress walks this list by index: it is left as it is until none is.
            if (_deliveries == 0)
            {
                listeners.RemoveAll(l => l.Owner is { IsDestroyed: true });
            }

            listeners.Add(listener);
        }
        else
        {
            channel.Add(name, [listener]);
        }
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

    /// <summary>The fallback for a listener registered without an owner: its target, or the component held by the
    /// closure it runs on.</summary>
    private static Component? OwnerOf(Delegate? action) => action?.Target switch
    {
        Component component => component,
        { } closure => ClosureOwner(closure, depth: 0),
        null => null,
    };

    private static Component? ClosureOwner(object closure, int depth)
    {
        var type = closure.GetType();
        if (depth > 8 || !type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
        {
            return null;
        }

        // A closure keeps the instance it was made in as "<>4__this"; a closure of an inner scope reaches the
        // outer scope's closure through a field of its own.
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var value = field.GetValue(closure);
            if (field.Name == "<>4__this" && value is Component component)
            {
                return component;
            }

            if (value is not null && value.GetType().IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
                && ClosureOwner(value, depth + 1) is { } outer)
            {
                return outer;
            }
        }

        return null;
    }

    /// <summary>A registered callable and the component it is bound to, if any; an empty entry is skipped.</summary>
    private readonly record struct Listener<T>(T? Action, Component? Owner) where T : Delegate
    {
        public bool IsLive => Action is not null && Owner is not { IsDestroyed: true };
    }
}
