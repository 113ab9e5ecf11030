/*
 * Holds one node of a template as JSON data, with its behaviours and child nodes nested inside it.
 * Checking takes two walks over the tree: Validate repairs nulls, checks each node's own values
 * and counts the nodes, then ValidateReferences uses a node count to check the indices inside
 * behaviour fields. The second walk relies on the first having replaced null arrays.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>One node of a template document.</summary>
public sealed class NodeRecord
{
    [JsonInclude] public string name = "";
    [JsonInclude] public bool active = true;
    [JsonInclude] public string tag = "Untagged";
    [JsonInclude] public int layer;
    [JsonInclude] public float[] position = [0, 0, 0];
    [JsonInclude] public float[] rotation = [0, 0, 0, 1];
    [JsonInclude] public float[] scale = [1, 1, 1];
    [JsonInclude] public BehaviourRecord[] behaviours = [];
    [JsonInclude] public NodeRecord[] children = [];

    /// <summary>
    /// These three index the arrays without checking, so they rely on the lengths that Validate
    /// enforces.
    /// </summary>
    [JsonIgnore] public Vector3 Position => new(position[0], position[1], position[2]);
    [JsonIgnore] public Quaternion Rotation => new(rotation[0], rotation[1], rotation[2], rotation[3]);
    [JsonIgnore] public Vector3 Scale => new(scale[0], scale[1], scale[2]);

    internal int Validate(string what)
    {
        // The field initialisers cover only members the JSON omits; an explicit null overwrites
        // them, so the defaults are put back here.
        name ??= "";
        tag ??= "Untagged";
        behaviours ??= [];
        children ??= [];
        if (position is not { Length: 3 } || rotation is not { Length: 4 } || scale is not { Length: 3 })
            throw new BundleFormatException($"{what}: node \"{name}\" has a malformed transform.");
        if (layer is < 0 or > 31) throw new BundleFormatException($"{what}: node \"{name}\" has layer {layer} (0 to 31).");
        foreach (var behaviour in behaviours)
        {
            if (string.IsNullOrEmpty(behaviour?.type)) throw new BundleFormatException($"{what}: node \"{name}\" has a behaviour without type.");
        }
        // Counts this node and everything below it: a node with two childless children returns 3.
        int count = 1;
        foreach (var child in children) count += child.Validate(what);
        return count;
    }

    internal void ValidateReferences(string what, int nodeCount)
    {
        foreach (var behaviour in behaviours)
        {
            // Undefined is the kind of a default JsonElement, so a behaviour without fields
            // passes; an explicit null or an array does not.
            if (behaviour.fields.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined))
                throw new BundleFormatException($"{what}: fields of {behaviour.type} on \"{name}\" are not an object.");
            if (behaviour.fields.ValueKind == JsonValueKind.Object) CheckReferences(behaviour.fields, what, nodeCount);
        }
        foreach (var child in children) child.ValidateReferences(what, nodeCount);
    }

    private static void CheckReferences(JsonElement value, string what, int nodeCount)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                // With a nodeCount of 3, indices 0 to 2 pass, while 3, -1 and 1.5 are refused.
                if (value.TryGetProperty(TemplateDocument.NodeReference, out var index)
                    && (!index.TryGetInt32(out int i) || i < 0 || i >= nodeCount))
                    throw new BundleFormatException($"{what}: a node reference points outside the template ({index}).");
                // Goes into every property and array item, so references nested in lists and
                // records are checked too.
                foreach (var property in value.EnumerateObject()) CheckReferences(property.Value, what, nodeCount);
                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray()) CheckReferences(item, what, nodeCount);
                break;
        }
    }
}
