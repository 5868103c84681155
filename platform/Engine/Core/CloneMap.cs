using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TetherMaze.Engine.Core;

/// <summary>
/// Pairs each object and component of a copied hierarchy with its copy, so that references inside the copy
/// point into the copy (a coin's controller refers to its own renderer, not the template's).
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _toRemap = [];

    public void Add(object original, object copy) => _copies[original] = copy;

    internal void ScheduleRemap(Component copy) => _toRemap.Add(copy);

    /// <summary>Redirects every field of the copies that holds an object, transform or component of the source hierarchy.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Component keeps the fields of every class derived from it, so each base type walked here is such a class and has kept its own.")]
    internal void RemapReferences()
    {
        foreach (var copy in _toRemap)
        {
            for (var type = copy.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!IsSceneReference(field.FieldType) || field.GetValue(copy) is not { } value)
                    {
                        continue;
                    }

                    if (_copies.TryGetValue(value, out var replacement))
                    {
                        field.SetValue(copy, replacement);
                    }
                }
            }
        }
    }

    private static bool IsSceneReference(Type type) =>
        typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) || type == typeof(Transform);
}
