using System.Numerics;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Base of the behaviours that draw geometry of their node: shared materials (one per submesh), an instance
/// material made on first request, a property block whose values override the materials', and a sorting layer
/// and order for the transparent stage.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_enabled = [];
    [Assets.SerializeField] private Material?[] m_materials = [];
    private readonly MaterialPropertyBlock m_block = new();
    private bool m_ownsInstanceMaterial;

    /// <summary>Order within the sorting layer in the transparent stage: lower draws first (behind).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The sorting layer (see <see cref="SortingLayer"/>); an unknown name sorts as "Default".</summary>
    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    /// <summary>Whether any camera drew this renderer in the last rendered frame.</summary>
    public bool IsVisible { get; internal set; }

    public Material? SharedMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set
        {
            if (m_materials.Length == 0) m_materials = new Material?[1];
            m_materials[0] = value;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])m_materials.Clone();
        set => m_materials = (Material?[])(value ?? []).Clone();
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first request from the shared one (and destroyed
    /// with the renderer), so changing it changes no other renderer.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (m_ownsInstanceMaterial || SharedMaterial is null) return SharedMaterial;
            SharedMaterial = new Material(SharedMaterial) { Name = SharedMaterial.Name + " (Instance)" };
            m_ownsInstanceMaterial = true;
            return SharedMaterial;
        }
        set
        {
            ReleaseInstanceMaterial();
            SharedMaterial = value;
        }
    }

    /// <summary>The renderer's geometry in world space, for culling and sorting.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Takes a copy of the block's values (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) m_block.Clear();
        else m_block.ReplaceValuesFrom(block);
    }

    /// <summary>Copies the renderer's block values into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        destination.Clear();
        destination.CopyValuesFrom(m_block);
    }

    public bool HasPropertyBlock => !m_block.IsEmpty;

    internal MaterialPropertyBlock Block => m_block;

    internal static IReadOnlyList<Renderer> EnabledRenderers => s_enabled;

    internal Material? MaterialFor(int subMesh) =>
        m_materials.Length == 0 ? null : m_materials[System.Math.Min(subMesh, m_materials.Length - 1)];

    /// <summary>Queue of the first material, deciding the stage (opaque or transparent) and order.</summary>
    internal int RenderQueue => SharedMaterial is { IsDestroyed: false } m ? m.RenderQueue : Shader.GeometryQueue;

    /// <summary>Draws every submesh with its material for the camera being rendered.</summary>
    internal abstract void Draw(RenderContext context, Camera camera);

    /// <summary>Draws the renderer's geometry with another material (command buffers' draw-renderer).</summary>
    internal abstract void DrawWith(RenderContext context, Material material, int subMesh, int pass);

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy() => ReleaseInstanceMaterial();

    private void ReleaseInstanceMaterial()
    {
        if (!m_ownsInstanceMaterial) return;
        m_ownsInstanceMaterial = false;
        if (SharedMaterial is not null) DestroyImmediate(SharedMaterial);
    }

    internal static void Reset() => s_enabled.Clear();

    /// <summary>Inputs of a draw: the renderer's block over the given material.</summary>
    internal ShaderInputs InputsFor(Material material, MaterialPropertyBlock? overrideBlock = null) =>
        new(material, overrideBlock ?? (m_block.IsEmpty ? null : m_block));

    internal static Bounds WorldBounds(Bounds local, Matrix4x4 localToWorld) => local.Transformed(localToWorld);
}
