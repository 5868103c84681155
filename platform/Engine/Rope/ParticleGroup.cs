namespace TetherMaze.Engine.Rope;

/// <summary>A named set of a blueprint's particles, by index; the indices hold for every copy of the blueprint.</summary>
public sealed class ParticleGroup
{
    private readonly List<int> _indices = [];

    internal ParticleGroup(string name) => Name = name;

    public string Name { get; internal set; }

    public IReadOnlyList<int> ParticleIndices => _indices;

    internal void Clear() => _indices.Clear();

    internal void Add(int index) => _indices.Add(index);

    internal ParticleGroup Copy()
    {
        var copy = new ParticleGroup(Name);
        copy._indices.AddRange(_indices);
        return copy;
    }

    public override string ToString() => Name;
}
