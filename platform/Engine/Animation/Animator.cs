using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Animation;

/// <summary>
/// Animation parameters of an object: triggers (set, then consumed by whatever plays the animation) and floats.
/// A parameter the animator was not given is ignored when set, as a missing animation would be.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> _triggerNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pendingTriggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _triggerCounts = new(StringComparer.Ordinal);

    public Animator(IEnumerable<string> triggers, IEnumerable<string>? floats = null)
    {
        foreach (var trigger in triggers)
        {
            _triggerNames.Add(trigger);
        }

        foreach (var name in floats ?? [])
        {
            _floats[name] = 0f;
        }
    }

    /// <summary>Raised when a trigger is set, for whatever plays the animation (a clip player, the renderer).</summary>
    public event Action<string>? TriggerSet;

    public void SetTrigger(string name)
    {
        if (!_triggerNames.Contains(name))
        {
            return;
        }

        _pendingTriggers.Add(name);
        _triggerCounts[name] = TriggerCount(name) + 1;
        TriggerSet?.Invoke(name);
    }

    /// <summary>Takes the trigger, as a transition would; true when it was set.</summary>
    public bool ConsumeTrigger(string name) => _pendingTriggers.Remove(name);

    /// <summary>How many times the trigger has been set in this animator's life.</summary>
    public int TriggerCount(string name) => _triggerCounts.TryGetValue(name, out var count) ? count : 0;

    public void SetFloat(string name, float value)
    {
        if (_floats.ContainsKey(name))
        {
            _floats[name] = value;
        }
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var value) ? value : 0f;

    protected internal override Component CloneFor(SceneObject owner, CloneMap map)
    {
        var copy = new Animator(_triggerNames, _floats.Keys);
        foreach (var pair in _floats)
        {
            copy._floats[pair.Key] = pair.Value;
        }

        copy.Attach(owner);
        return copy;
    }
}
