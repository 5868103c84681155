/*
 * Copies a hierarchy in two passes: a recursive walk builds the new tree and records
 * source-to-copy pairs in one shared map, then the copied components' fields are redirected
 * through it.
 */
namespace TetherMaze.Engine.Core;

/// <summary>Deep copy of an object hierarchy: names, tags, active flags, local poses and every component.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject source)
    {
        var map = new CloneMap();
        var copy = CopyTree(source, map);
        // Must wait for the whole tree: a component may refer to a child or later sibling that has
        // no copy until the walk ends.
        map.RemapReferences();
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, CloneMap map)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag };
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);

        foreach (var component in source.Components)
        {
            // A skipped component gets no map entry, so a copied field that refers to it still
            // points at the source's.
            if (component.IsDestroyed)
            {
                continue;
            }

            var componentCopy = component.CloneFor(copy, map);
            map.Add(component, componentCopy);
            copy.AddComponent(componentCopy);
        }

        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, map);
            // The child's local pose is already copied, so it must be kept as it stands under the
            // new parent.
            childCopy.Transform.SetParent(copy.Transform, keepWorldPose: false);
        }

        return copy;
    }
}
