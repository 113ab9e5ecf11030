using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// Base of typed records stored as assets (configuration tables, mappings, game data).
/// Public fields and properties are read from the payload by their exact names; members that hold engine objects
/// name them by asset path (<see cref="DataAssetReferences"/>) and are filled once the asset's references resolve.
/// </summary>
public abstract class DataAsset : Asset
{
    private DataAssetReferences? m_references;

    /// <summary>Reads a data-asset payload: {"type": name, "data": {...}}.</summary>
    internal static DataAsset Decode(string name, ReadOnlySpan<byte> json)
    {
        Envelope envelope = AssetJson.Deserialize<Envelope>(json, $"data asset \"{name}\"");
        var type = SerializedTypes.Resolve(envelope.type ?? "", typeof(DataAsset))
            ?? throw new BundleFormatException($"data asset \"{name}\": unknown data type \"{envelope.type}\".");
        DataAsset? asset;
        DataAssetReferences references;
        try
        {
            asset = DataAssetReferences.Collect(() => (DataAsset?)envelope.data.Deserialize(type, AssetJson.Options), out references);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new BundleFormatException($"data asset \"{name}\": payload does not fit {type.Name} ({e.Message}).", e);
        }
        if (asset is null) throw new BundleFormatException($"data asset \"{name}\": payload is null.");
        asset.Name = name;
        if (!references.IsEmpty) asset.m_references = references;
        asset.OnLoaded();
        return asset;
    }

    internal override void ResolveReferences(AssetResolver resolver)
    {
        m_references?.Resolve(resolver, $"data asset \"{Path}\"");
        m_references = null;
    }

    /// <summary>The "data" of a payload read into a plain type chosen by the caller.</summary>
    internal static T DecodeRecord<T>(string name, ReadOnlySpan<byte> json) where T : class
    {
        Envelope envelope = AssetJson.Deserialize<Envelope>(json, $"data asset \"{name}\"");
        try
        {
            return envelope.data.Deserialize<T>(AssetJson.Options) ?? throw new BundleFormatException($"data asset \"{name}\": payload is null.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new BundleFormatException($"data asset \"{name}\": payload does not fit {typeof(T).Name} ({e.Message}).", e);
        }
    }

    /// <summary>Called once the fields are read; derived types build their look-up tables here.</summary>
    protected virtual void OnLoaded() { }

    internal sealed class Envelope
    {
        [JsonInclude] public string? type;
        [JsonInclude] public JsonElement data;
    }
}
