using TetherMaze.Engine.Core;

namespace TetherMaze.Engine.Templates;

/// <summary>Templates by resource key ("Prefabs/Maze/Blocks/Wall"). A template is a detached object tree that is only ever copied.</summary>
public sealed class TemplateStore
{
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => _templates.Keys;

    public void Register(string key, SceneObject template)
    {
        if (template.Scene is not null)
        {
            throw new ArgumentException($"Template '{key}' must be a detached object, not one in a scene.", nameof(template));
        }

        _templates[key] = template;
    }

    /// <summary>The template under <paramref name="key"/>; a missing key is an error that names it.</summary>
    public SceneObject Load(string key) =>
        _templates.TryGetValue(key, out var template)
            ? template
            : throw new KeyNotFoundException($"No template under the resource key \"{key}\".");
}
