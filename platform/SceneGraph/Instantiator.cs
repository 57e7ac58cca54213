/*
 * Copies trees in stages. CopyTree builds a bare copy that belongs to no scene and records each
 * original with its copy in an InstantiationMap; a second pass then copies saved fields through
 * that map; the copies are placed, and going live comes last. Fields wait for the finished map
 * because a reference may point to an object copied later in the walk.
 */
using System.Numerics;

namespace Boardburst.Platform.SceneGraph;

/// <summary>Deep copy of scene object trees.</summary>
internal static class Instantiator
{
    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        InstantiateWithMap(original, parent, worldPositionStays, position, rotation, out var root);
        return root;
    }

    /// <summary>
    /// Returns the map as well as the root, so that a caller can look up the copy of one particular
    /// component.
    /// </summary>
    public static InstantiationMap InstantiateWithMap(SceneObject original, Transform? parent, bool worldPositionStays,
        Vector3? position, Quaternion? rotation, out SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.Exists)
            throw new InvalidOperationException($"Cannot instantiate '{original.Name}': it has been destroyed.");

        var map = new InstantiationMap();
        root = CopyTree(original, map);
        // Components are matched by index, which works because CopyTree adds them in the
        // original's order after the transform made by the constructor.
        foreach (var pair in Pairs(original, root))
            for (var i = 0; i < pair.Original.Components.Count; i++)
                pair.Copy.Components[i].CopyFrom(pair.Original.Components[i], map);

        // A parent that is itself a template has no scene, so this falls back to the active scene,
        // but the next branch returns before using it.
        var scene = parent?.SceneObject.Scene ?? Scenes.Active;
        if (parent is not null && parent.SceneObject.Scene is null)
        {
            // Copying under a template builds a bigger template: nothing goes live.
            parent.AdoptChildForCopy(root.Transform);
            PlaceCopy(root, original, worldPositionStays, position, rotation);
            return map;
        }

        // Place before going live so that the created and enabled steps see the final placement.
        scene.AddRoot(root);
        root.MoveToScene(scene);
        if (parent is not null)
        {
            // The parented copy leaves the root list again, so that searches reach it only through
            // its parent.
            scene.RemoveRoot(root);
            parent.AdoptChildForCopy(root.Transform);
        }
        PlaceCopy(root, original, worldPositionStays, position, rotation);
        root.GoLive(scene);
        return map;
    }

    /// <summary>
    /// Copies several root trees into <paramref name="scene"/> as one unit: references between
    /// them point to the copies. Every tree is placed before any goes live.
    /// </summary>
    public static SceneObject[] InstantiateRoots(IReadOnlyList<SceneObject> originals, Scene scene)
    {
        // One map serves all the trees, and each tree is copied before fields are, so a field in
        // the first root that points into the third finds its copy. A destroyed original throws
        // here, before the scene has been touched.
        var map = new InstantiationMap();
        var roots = new SceneObject[originals.Count];
        for (var r = 0; r < originals.Count; r++)
        {
            if (!originals[r].Exists)
                throw new InvalidOperationException($"Cannot instantiate '{originals[r].Name}': it has been destroyed.");
            roots[r] = CopyTree(originals[r], map);
        }
        for (var r = 0; r < originals.Count; r++)
            foreach (var pair in Pairs(originals[r], roots[r]))
                for (var i = 0; i < pair.Original.Components.Count; i++)
                    pair.Copy.Components[i].CopyFrom(pair.Original.Components[i], map);
        foreach (var root in roots)
        {
            scene.AddRoot(root);
            root.MoveToScene(scene);
        }
        // Starts only when all roots are listed in the scene, since going live runs created steps
        // that may look at the other roots.
        foreach (var root in roots)
            root.GoLive(scene);
        return roots;
    }

    /// <summary>
    /// An explicit position wins over worldPositionStays, and a missing rotation then means
    /// identity. With neither, the placement left by the field copy stands.
    /// </summary>
    private static void PlaceCopy(SceneObject root, SceneObject original, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        if (position is not null)
        {
            root.Transform.Position = position.Value;
            root.Transform.Rotation = rotation ?? Quaternion.Identity;
        }
        else if (worldPositionStays)
        {
            root.Transform.Position = original.Transform.Position;
            root.Transform.Rotation = original.Transform.Rotation;
        }
    }

    private static SceneObject CopyTree(SceneObject original, InstantiationMap map)
    {
        var copy = SceneObject.CreateTemplate(original.Name);
        copy.Tag = original.Tag;
        // Layer and active flag are written directly, without notifying components; GoLive works
        // out the active state later.
        copy.SetLayerForCopy(original.Layer);
        copy.SetActiveSelfForCopy(original.ActiveSelf);
        map.Add(original, copy);
        map.Add(original.Transform, copy.Transform);
        foreach (var c in original.Components)
        {
            // The new object already has its transform, mapped above; a second one would also
            // shift the indexes used to match components.
            if (c is Transform) continue;
            var cc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Cannot copy {c.GetType().Name}: it has no parameterless constructor."));
            // The switch is engine state, not a saved field: copy it here so a disabled behaviour stays disabled.
            if (c is BehaviourComponent behaviour) ((BehaviourComponent)cc).SetEnabledForCopy(behaviour.Enabled);
            copy.AddComponentForCopy(cc);
            map.Add(c, cc);
        }
        foreach (var child in original.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, map);
            copy.Transform.AdoptChildForCopy(childCopy.Transform);
        }
        return copy;
    }

    /// <summary>
    /// Yields parents before children, pairing children by index, so both trees must keep the same
    /// shape while this lazy walk runs.
    /// </summary>
    private static IEnumerable<(SceneObject Original, SceneObject Copy)> Pairs(SceneObject original, SceneObject copy)
    {
        yield return (original, copy);
        for (var i = 0; i < original.Transform.ChildCount; i++)
            foreach (var p in Pairs(original.Transform.GetChild(i).SceneObject, copy.Transform.GetChild(i).SceneObject))
                yield return p;
    }
}
