using TetherMaze.Engine.Mathematics;

namespace TetherMaze.Engine.Rendering;

/// <summary>
/// The lit shader's inputs: a main colour and named colour properties ("_EmissionColor"). Each renderer owns its
/// material; copying an object copies its materials.
/// </summary>
public sealed class Material
{
    public const string EmissionColorProperty = "_EmissionColor";

    private readonly Dictionary<string, ColorF> _colors = new(StringComparer.Ordinal);

    public Material(string name, ColorF color, ColorF? emission = null)
    {
        Name = name;
        Color = color;
        _colors[EmissionColorProperty] = emission ?? ColorF.Black;
    }

    private Material(Material source)
    {
        Name = source.Name;
        Color = source.Color;
        foreach (var pair in source._colors)
        {
            _colors[pair.Key] = pair.Value;
        }
    }

    public string Name { get; }

    /// <summary>The main colour.</summary>
    public ColorF Color { get; set; }

    public ColorF EmissionColor
    {
        get => GetColor(EmissionColorProperty);
        set => SetColor(EmissionColorProperty, value);
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name);

    /// <summary>The named colour; black when the property was never set.</summary>
    public ColorF GetColor(string name) => _colors.TryGetValue(name, out var color) ? color : ColorF.Black;

    public void SetColor(string name, ColorF color) => _colors[name] = color;

    public Material Copy() => new(this);
}
