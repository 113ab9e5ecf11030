/*
 * Turns stored node records into live nodes in two passes. Build first creates the nodes of all
 * roots and attaches their behaviours, queuing each behaviour with its record; only then does it
 * fill in fields, so a reference may point to a node that comes later in the document. Field
 * values go through Read, which picks a conversion by the field's type and recurses through
 * ReadInto and ReadList for records and lists. The node list is shared by both passes and is not
 * cleared, so a reader serves a single Build call.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Builds node trees from a <see cref="TemplateDocument"/>. The tree is assembled under an
/// inactive root and every field is set before the root takes its stored active state, so
/// behaviours wake with their serialised state and their references in place.
/// </summary>
internal sealed class TemplateReader
{
    private readonly TemplateDocument m_document;
    /// <summary>
    /// Assets by path, looked up but not loaded here; a null value stands for a path that did not
    /// resolve.
    /// </summary>
    private readonly IReadOnlyDictionary<string, Asset?> m_assets;
    private readonly string m_what;
    /// <summary>
    /// Created nodes in pre-order across all roots, so a "$node" index is a position in this list.
    /// A root with children A (which has child C) and B gives root 0, A 1, C 2, B 3, and a second
    /// root would be 4.
    /// </summary>
    private readonly List<Node> m_nodes = [];

    public TemplateReader(TemplateDocument document, IReadOnlyDictionary<string, Asset?> assets, string what)
    {
        m_document = document;
        m_assets = assets;
        m_what = what;
    }

    /// <summary>Makes the roots (in the scene that receives new nodes), optionally under a parent with local values kept.</summary>
    public List<Node> Build(Transform? parent)
    {
        var roots = new List<Node>();
        var pending = new List<(Behaviour, BehaviourRecord)>();
        foreach (var record in m_document.roots)
        {
            var root = new Node(record.name);
            // Must come before behaviours are added and children are attached, because their
            // fields are still unset at that point.
            root.SetActive(false);
            ApplyTransform(root, record);
            m_nodes.Add(root);
            AddBehaviours(root, record, pending);
            foreach (var child in record.children) BuildChild(child, root.Transform, pending);
            roots.Add(root);
        }

        foreach (var (behaviour, record) in pending) ReadFields(behaviour, record);

        // Entries match the document's roots by index. Parenting comes before activation, so
        // behaviours wake under their final parent.
        for (int i = 0; i < roots.Count; i++)
        {
            if (parent is not null) roots[i].Transform.SetParent(parent, worldPositionStays: false);
            roots[i].SetActive(m_document.roots[i].active);
        }
        return roots;
    }

    private void BuildChild(NodeRecord record, Transform parent, List<(Behaviour, BehaviourRecord)> pending)
    {
        var node = new Node(record.name);
        node.Transform.SetParent(parent, worldPositionStays: false);
        node.SetActive(record.active);
        ApplyTransform(node, record);
        // Added before the recursion into children; adding it afterwards would break the pre-order
        // numbering that references rely on.
        m_nodes.Add(node);
        AddBehaviours(node, record, pending);
        foreach (var child in record.children) BuildChild(child, node.Transform, pending);
    }

    private static void ApplyTransform(Node node, NodeRecord record)
    {
        node.Tag = record.tag;
        node.Layer = record.layer;
        node.Transform.LocalPosition = record.Position;
        node.Transform.LocalRotation = record.Rotation;
        node.Transform.LocalScale = record.Scale;
    }

    private void AddBehaviours(Node node, NodeRecord record, List<(Behaviour, BehaviourRecord)> pending)
    {
        foreach (var behaviourRecord in record.behaviours)
        {
            var type = SerializedTypes.Resolve(behaviourRecord.type, typeof(Behaviour));
            // Only the behaviour is dropped. Its node stays, so the indices of later nodes do not
            // shift.
            if (type is null)
            {
                EngineLog.Error($"{m_what}: behaviour type \"{behaviourRecord.type}\" on \"{record.name}\" is unknown; it is left out.");
                continue;
            }
            var behaviour = node.AddBehaviour(type);
            pending.Add((behaviour, behaviourRecord));
        }
    }

    private void ReadFields(Behaviour behaviour, BehaviourRecord record)
    {
        behaviour.Enabled = record.enabled;
        // TryGetProperty throws on anything but an object, so a record without a fields object
        // stops here, with only its enabled state applied.
        if (record.fields.ValueKind != JsonValueKind.Object) return;
        ReadInto(behaviour, behaviour.GetType(), record.fields, behaviour.GetType().Name);
    }

    /// <summary>
    /// A struct target arrives boxed; SetValue changes that box, and returning it lets the caller
    /// store the filled copy. Properties missing from the JSON leave the field as its constructor
    /// set it.
    /// </summary>
    private object ReadInto(object target, Type type, JsonElement fields, string where)
    {
        foreach (var field in SerializedFields.Of(type))
        {
            string name = SerializedFields.NameOf(field);
            if (!fields.TryGetProperty(name, out var value)) continue;
            try
            {
                field.SetValue(target, Read(value, field.FieldType, $"{where}.{name}"));
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException or JsonException)
            {
                EngineLog.Error($"{m_what}: field {where}.{name} could not be read ({e.Message}); it keeps its default.");
            }
        }
        return target;
    }

    private object? Read(JsonElement value, Type type, string where)
    {
        // An explicit null overwrites the field's initial value, unlike a missing property.
        if (value.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(Transform)) return ReadReference(value, type, where);
        if (SerializedFields.IsPlain(type)) return ReadPlain(value, type);
        if (SerializedFields.ElementType(type) is { } elementType) return ReadList(value, type, elementType, where);
        if (SerializedFields.IsRecord(type) && value.ValueKind == JsonValueKind.Object)
            return ReadInto(Activator.CreateInstance(type)!, type, value, where);
        throw new FormatException($"a {value.ValueKind} cannot become {type.Name}");
    }

    private object? ReadReference(JsonElement value, Type type, string where)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new FormatException("a reference is an object");
        if (value.TryGetProperty(TemplateDocument.AssetReference, out var path))
        {
            m_assets.TryGetValue(path.GetString() ?? "", out var asset);
            // An unknown or unresolved path yields null without an error, so the field is set to
            // null.
            if (asset is null || type.IsInstanceOfType(asset)) return asset;
            return AssetReferenceAdapter.Adapt?.Invoke(asset, type)
                ?? throw new FormatException($"asset \"{path.GetString()}\" is a {asset.GetType().Name}, not a {type.Name}");
        }
        if (value.TryGetProperty(TemplateDocument.NodeReference, out var index))
        {
            var node = m_nodes[index.GetInt32()];
            if (value.TryGetProperty(TemplateDocument.BehaviourPicker, out var picked))
                return PickBehaviour(node, picked.GetString() ?? "", type);
            // A field typed as Node or one of its bases gets the node itself, so reaching a
            // behaviour through such a field takes the picker handled above.
            if (type.IsAssignableFrom(typeof(Node))) return node;
            if (type == typeof(Transform)) return node.Transform;
            // With several matching behaviours, the first in the node's order wins.
            foreach (var behaviour in node.Behaviours)
            {
                if (type.IsInstanceOfType(behaviour)) return behaviour;
            }
            throw new FormatException($"node \"{node.Name}\" has no {type.Name}");
        }
        throw new FormatException($"unknown reference form at {where}");
    }

    // A field of a wide type (any engine object) names the behaviour it means; the type must be a registered or known behaviour.
    private static Behaviour PickBehaviour(Node node, string typeName, Type fieldType)
    {
        Type picked = SerializedTypes.Resolve(typeName, typeof(Behaviour))
            ?? throw new FormatException($"\"{typeName}\" is not a behaviour type");
        foreach (var behaviour in node.Behaviours)
        {
            // Both tests are needed: the named type may be valid yet not fit the field.
            if (picked.IsInstanceOfType(behaviour) && fieldType.IsInstanceOfType(behaviour)) return behaviour;
        }
        throw new FormatException($"node \"{node.Name}\" has no {typeName}");
    }

    private static object ReadPlain(JsonElement value, Type type)
    {
        if (type.IsEnum)
        {
            return value.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, value.GetString()!, ignoreCase: false)
                : Enum.ToObject(type, value.GetInt64());
        }
        return JsonSerializer.Deserialize(value, type, AssetJson.Options)!;
    }

    /// <summary>
    /// Items are gathered first because an array needs its length up front. The index added to the
    /// path makes errors read like "items[2]".
    /// </summary>
    private object ReadList(JsonElement value, Type type, Type elementType, string where)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException("a list is an array");
        var items = new List<object?>();
        int i = 0;
        foreach (var item in value.EnumerateArray()) items.Add(Read(item, elementType, $"{where}[{i++}]"));
        if (type.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            return array;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items) list.Add(item);
        return list;
    }
}
