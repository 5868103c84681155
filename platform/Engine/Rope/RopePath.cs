using System.Numerics;
using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rope;

/// <summary>
/// The path of a blueprint: control points in order. Changes are held back until <see cref="FlushEvents"/>
/// delivers them, which is when the blueprint makes its particle groups, one per point.
/// </summary>
public sealed class RopePath
{
    private readonly List<PathControlPoint> _points = [];
    private readonly RopeBlueprint _owner;

    internal RopePath(RopeBlueprint owner) => _owner = owner;

    public IReadOnlyList<PathControlPoint> ControlPoints => _points;

    public int ControlPointCount => _points.Count;

    /// <summary>Whether changes wait to be delivered to the blueprint.</summary>
    public bool HasPendingEvents { get; private set; }

    public void Clear()
    {
        _points.Clear();
        HasPendingEvents = true;
    }

    public void AddControlPoint(
        Vector3 position,
        Vector3 inTangent,
        Vector3 outTangent,
        Vector3 normal,
        float mass,
        float rotationalMass,
        float thickness,
        uint collisionFilter,
        ColorF color,
        string name)
    {
        _points.Add(new PathControlPoint(position, inTangent, outTangent, normal, mass, rotationalMass, thickness, collisionFilter, color, name));
        HasPendingEvents = true;
    }

    /// <summary>Delivers pending changes: the blueprint then holds one named, empty group per point, in path order.</summary>
    public void FlushEvents()
    {
        if (!HasPendingEvents)
        {
            return;
        }

        HasPendingEvents = false;
        _owner.OnPathChanged();
    }

    internal void CopyFrom(RopePath source)
    {
        _points.Clear();
        _points.AddRange(source._points);
        HasPendingEvents = source.HasPendingEvents;
    }
}
