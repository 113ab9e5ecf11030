using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// The stored form of a template or scene: node trees whose behaviours keep their serialised
/// fields as JSON. Inside fields, <c>{"$node": i}</c> refers to the i-th node of the document in
/// pre-order (the field's type picks the node, its transform or one of its behaviours; a "$behaviour" member
/// beside it names the behaviour type for a field of a wider type) and
/// <c>{"$asset": "path"}</c> to an asset by path.
/// </summary>
public sealed class TemplateDocument
{
    [JsonInclude] public int version = CurrentVersion;
    [JsonInclude] public NodeRecord[] roots = [];

    public const int CurrentVersion = 1;
    public const string NodeReference = "$node";
    public const string AssetReference = "$asset";

    /// <summary>Beside <see cref="NodeReference"/>: the full type name of the node's behaviour meant, for fields of a wide type.</summary>
    public const string BehaviourPicker = "$behaviour";

    /// <summary>Reads and checks a payload; the checks keep a bad file from being half-instantiated later.</summary>
    public static TemplateDocument Parse(ReadOnlySpan<byte> json, string what)
    {
        var document = AssetJson.Deserialize<TemplateDocument>(json, what);
        if (document.version != CurrentVersion) throw new BundleFormatException($"{what}: version {document.version} is not supported.");
        document.roots ??= [];
        int count = 0;
        foreach (var root in document.roots) count += root.Validate(what);
        foreach (var root in document.roots) root.ValidateReferences(what, count);
        document.NodeCount = count;
        return document;
    }

    [JsonIgnore] public int NodeCount { get; private set; }

    /// <summary>All nodes in pre-order, the order <c>$node</c> indices count in.</summary>
    public IEnumerable<NodeRecord> PreOrder()
    {
        var stack = new Stack<NodeRecord>(roots.Reverse());
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (int i = node.children.Length - 1; i >= 0; i--) stack.Push(node.children[i]);
        }
    }
}
