/*
 * Clones a tree in two passes. CopyStructure first builds each object and component and records
 * original and copy in a ReferenceMap; CloneTree then copies the fields through the finished map.
 * After that the copy gets its parent or becomes a scene root, is renamed and is activated last.
 * When a component was instantiated, FindCounterpart picks its twin from the copy.
 */
using System.Numerics;

namespace DiceHost.Engine.Core;

/// <summary>Deep copy of a game object tree with references inside the tree remapped.</summary>
internal static class ObjectCloner
{
    private sealed class ReferenceMap : IReferenceMap
    {
        public readonly Dictionary<Object, Object> Pairs = new(ReferenceEqualityComparer.Instance);

        public T? Map<T>(T? original) where T : Object
        {
            if (original is null) return null;
            // An object outside the cloned tree has no entry and is returned itself, so the copy
            // shares it with the source.
            return Pairs.TryGetValue(original, out Object? copy) ? (T)copy : original;
        }
    }

    public static GameObject CloneTree(GameObject source, Transform? parent, bool worldPositionStays)
    {
        var map = new ReferenceMap();
        // The copy is built inactive so that no lifecycle runs before every field is in place.
        GameObject copy = CopyStructure(source, map, isRoot: true);
        // Needs the complete map, because a field may point to an object anywhere in the tree,
        // including one built later.
        foreach ((Object orig, Object dup) in map.Pairs)
        {
            if (orig is Component oc && dup is Component dc)
            {
                // A component's own CopyTo takes precedence over the generic copying.
                if (oc is ICloneableComponent cloneable) cloneable.CopyTo(dc, map);
                else if (oc is Transform ot) ot.CopyTransformTo((Transform)dc);
                else FieldCopier.Copy(oc, dc, map);
            }
        }
        Transform t = copy.transform;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                // The world pose is set again after parenting. With a source root at x = 5 and an
                // unrotated, unscaled parent at x = 2, the copy stays at 5; the other branch keeps
                // local x = 5 and ends at 7.
                Vector3 p = source.transform.position;
                Quaternion r = source.transform.rotation;
                t.SetParent(parent, false);
                t.position = p;
                t.rotation = r;
            }
            else
            {
                t.SetParent(parent, false);
            }
        }
        else
        {
            SceneManager.AddRoot(copy);
        }
        copy.name = source.name + "(Clone)";
        copy.ActivateClone(source.activeSelf);
        return copy;
    }

    private static GameObject CopyStructure(GameObject source, ReferenceMap map, bool isRoot)
    {
        var go = new GameObject(source.name, source.transform.GetType(), detached: true)
        {
            tag = source.tag,
            layer = source.layer,
        };
        // Only the root is forced off; children keep their own flags, which take effect when the
        // root is activated.
        go.SetActiveSilently(isRoot ? false : source.activeSelf);
        map.Pairs[source] = go;
        map.Pairs[source.transform] = go.transform;
        // Destroyed components still listed are copied too, which keeps the indices of both lists
        // equal.
        foreach (Component c in source.GetComponentsRaw())
        {
            if (c is Transform) continue;
            Component dup = go.AddComponentUninitialized(c.GetType());
            // Copied here because FieldCopier stops before the fields of Behaviour.
            if (c is Behaviour b && dup is Behaviour db) db.SetEnabledSilently(b.enabled);
            map.Pairs[c] = dup;
        }
        foreach (Transform child in source.transform)
        {
            GameObject childCopy = CopyStructure(child.gameObject, map, false);
            childCopy.transform.SetParentRaw(go.transform);
        }
        return go;
    }

    public static Component FindCounterpart(Component original, GameObject copyRoot)
    {
        // Walk the same path of sibling indices, then the same component index.
        var path = new Stack<int>();
        Transform? t = original.transform;
        Transform root = original.gameObject.transform;
        while (t is not null && t != root)
        {
            path.Push(t.GetSiblingIndex());
            t = t.parent;
        }
        Transform target = copyRoot.transform;
        while (path.Count > 0) target = target.GetChild(path.Pop());
        // Valid because CopyStructure adds components in source order; any that lifecycle code
        // adds later land behind them.
        int index = original.gameObject.GetComponentsRaw().IndexOf(original);
        return target.gameObject.GetComponentsRaw()[index];
    }
}
