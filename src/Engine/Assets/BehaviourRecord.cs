using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>One behaviour of a node: its type name, enabled flag and serialised fields.</summary>
public sealed class BehaviourRecord
{
    [JsonInclude] public string type = "";
    [JsonInclude] public bool enabled = true;
    [JsonInclude] public JsonElement fields;
}
