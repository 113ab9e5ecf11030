namespace Engine.Rendering;

/// <summary>
/// Where a draw takes its shader inputs from, in order: the per-draw property block, the material, the
/// shader's declared defaults (a material has every property its shader declares), then the global values.
/// </summary>
public readonly struct ShaderInputs
{
    public ShaderInputs(Material? material, MaterialPropertyBlock? block)
    {
        Material = material;
        Block = block;
    }

    public Material? Material { get; }
    public MaterialPropertyBlock? Block { get; }

    public bool TryGet(int id, out ShaderValue value)
    {
        if (Block is not null && Block.TryGet(id, out value)) return true;
        if (Material is not null && Material.Values.TryGet(id, out value)) return true;
        if (Material is not null && Material.Shader.Defaults.TryGet(id, out value)) return true;
        if (ShaderGlobals.Instance.TryGet(id, out value)) return true;
        value = default;
        return false;
    }

    /// <summary>The texture for a sampler: the resolved one when it is alive, else white.</summary>
    public Texture TextureOrWhite(int id) =>
        TryGet(id, out var v) && v.Texture is { IsDestroyed: false } texture ? texture : Texture2D.WhiteTexture;
}
