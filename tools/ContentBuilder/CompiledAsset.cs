using Engine.Assets;

namespace ContentBuilder;

/// <summary>One asset ready to be written into a bundle, with the asset paths it refers to.</summary>
public sealed record CompiledAsset(string Path, AssetKind Kind, byte[] Payload, IReadOnlyCollection<string> References);
