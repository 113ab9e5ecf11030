/*
 * Copies a node tree in two passes that share a map from each source object to its clone. The
 * first pass, CopyNode and CloneChild, creates the nodes and behaviours, fills the map and lists
 * the behaviour pairs. The second copies the serialised fields through CopyValue, which uses the
 * map to point references at the clones. The new root is inactive during both passes and takes its
 * parent and active state last.
 */
using System.Collections;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Deep clone of a live node tree: nodes, transforms and behaviours with their serialised
/// fields. References to nodes, transforms and behaviours inside the cloned tree are remapped
/// to their clones; references outside it (and to assets) are kept; lists and records are
/// copied, not shared.
/// </summary>
public static class NodeCloner
{
    /// <summary>Clones <paramref name="original"/>; the clone is named like it and, given a parent, keeps its local values under it.</summary>
    public static Node Clone(Node original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!EngineObject.IsAlive(original)) throw new ObjectDestroyedException(nameof(Node), original.Name);

        // Keyed by identity, so two distinct objects that compare equal still get separate clones.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Behaviour Source, Behaviour Copy)>();
        var root = new Node(original.Name);
        // Holds the whole clone inactive in the hierarchy while its fields still have their
        // defaults; the source's own state is restored at the end.
        root.SetActive(false);
        CopyNode(original, root, map, pairs);
        for (int i = 0; i < original.Transform.ChildCount; i++) CloneChild(original.Transform.GetChild(i).Node, root.Transform, map, pairs);

        // Fields wait until the map is complete, because a behaviour on the first child may refer
        // to the second child, which has no clone while the first is being copied.
        foreach (var (source, copy) in pairs)
        {
            copy.Enabled = source.Enabled;
            CopyFields(source, copy, source.GetType(), map);
        }
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static void CloneChild(Node source, Transform parent, Dictionary<EngineObject, EngineObject> map, List<(Behaviour, Behaviour)> pairs)
    {
        var node = new Node(source.Name);
        // Parented before CopyNode writes the local position, rotation and scale, so those values
        // are set relative to the new parent.
        node.Transform.SetParent(parent, worldPositionStays: false);
        node.SetActive(source.ActiveSelf);
        CopyNode(source, node, map, pairs);
        for (int i = 0; i < source.Transform.ChildCount; i++) CloneChild(source.Transform.GetChild(i).Node, node.Transform, map, pairs);
    }

    private static void CopyNode(Node source, Node copy, Dictionary<EngineObject, EngineObject> map, List<(Behaviour, Behaviour)> pairs)
    {
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        foreach (var behaviour in source.Behaviours)
        {
            // A destroyed behaviour gets no clone and no map entry, so a field that refers to it
            // keeps the old reference.
            if (behaviour.IsDestroyed) continue;
            var clone = copy.AddBehaviour(behaviour.GetType());
            map[behaviour] = clone;
            pairs.Add((behaviour, clone));
        }
    }

    private static void CopyFields(object source, object target, Type type, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in SerializedFields.Of(type)) field.SetValue(target, CopyValue(field.GetValue(source), map));
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            // The map holds nodes and behaviours but no transforms, so a transform is found
            // through its node.
            case Transform transform:
                return map.TryGetValue(transform.Node, out var node) ? ((Node)node).Transform : transform;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var copy) ? copy : engineObject;
        }
        var actual = value.GetType();
        if (SerializedFields.IsPlain(actual)) return value;
        if (SerializedFields.ElementType(actual) is { } elementType)
        {
            var source = (IList)value;
            if (actual.IsArray)
            {
                // Elements go through CopyValue one by one: for an array of an inside node A and
                // an outside node B, the new array holds A's clone and B itself.
                var array = Array.CreateInstance(elementType, source.Count);
                for (int i = 0; i < source.Count; i++) array.SetValue(CopyValue(source[i], map), i);
                return array;
            }
            var list = (IList)Activator.CreateInstance(actual)!;
            foreach (var item in source) list.Add(CopyValue(item, map));
            return list;
        }
        // Records are not entered in the map, so one record held by two fields becomes two
        // separate copies. The type needs a parameterless constructor.
        if (SerializedFields.IsRecord(actual))
        {
            var record = Activator.CreateInstance(actual)!;
            CopyFields(value, record, actual, map);
            return record;
        }
        // Delegates, dictionaries and other shapes are not part of serialised state: shared as they are.
        return value;
    }
}
