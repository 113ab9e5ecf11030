using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite as a quad in the node's xy plane, facing -z (towards a camera looking along +z), tinted by
/// <see cref="Color"/> through the vertex colours, optionally mirrored about the pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private readonly Mesh m_mesh = new("Sprite");
    private readonly MaterialPropertyBlock m_drawBlock = new();
    [Assets.SerializeField] private Sprite? m_sprite;
    [Assets.SerializeField] private Color m_color = Color.White;
    [Assets.SerializeField] private bool m_flipX;
    [Assets.SerializeField] private bool m_flipY;
    private bool m_dirty = true;

    public SpriteRenderer()
    {
        SharedMaterial = DefaultMaterial;
    }

    private static Material? s_defaultMaterial;

    /// <summary>The shared material of new sprite renderers ("Sprites/Default").</summary>
    public static Material DefaultMaterial =>
        s_defaultMaterial is { IsDestroyed: false } m ? m : s_defaultMaterial = new Material(BuiltinShaders.Get(BuiltinShaders.Sprite), "Sprites-Default");

    public Sprite? Sprite
    {
        get => m_sprite;
        set => Change(ref m_sprite, value);
    }

    public Color Color
    {
        get => m_color;
        set => Change(ref m_color, value);
    }

    public bool FlipX
    {
        get => m_flipX;
        set => Change(ref m_flipX, value);
    }

    public bool FlipY
    {
        get => m_flipY;
        set => Change(ref m_flipY, value);
    }

    public override Bounds Bounds => WorldBounds(LocalMesh?.Bounds ?? default, Transform.LocalToWorld);

    /// <summary>The quad as last built (null without a live sprite).</summary>
    internal Mesh? LocalMesh
    {
        get
        {
            if (!IsAlive(m_sprite)) return null;
            if (m_dirty) Rebuild(m_sprite!);
            return m_mesh;
        }
    }

    internal override void Draw(RenderContext context, Camera camera)
    {
        if (LocalMesh is not { } mesh || SharedMaterial is not { IsDestroyed: false } material) return;
        context.DrawMesh(mesh, 0, material, -1, InputsFor(material, DrawBlock()), Transform.LocalToWorld);
    }

    internal override void DrawWith(RenderContext context, Material material, int subMesh, int pass)
    {
        if (LocalMesh is { } mesh) context.DrawMesh(mesh, 0, material, pass, InputsFor(material, DrawBlock()), Transform.LocalToWorld);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(m_mesh);
    }

    /// <summary>The renderer's own block plus the sprite's texture as "_MainTex".</summary>
    private MaterialPropertyBlock DrawBlock()
    {
        m_drawBlock.Clear();
        m_drawBlock.CopyValuesFrom(Block);
        m_drawBlock.SetTexture(Material.MainTexId, m_sprite!.Texture);
        return m_drawBlock;
    }

    private void Rebuild(Sprite sprite)
    {
        var size = sprite.Size;
        float left = -sprite.Pivot.X * size.X, bottom = -sprite.Pivot.Y * size.Y;
        float right = left + size.X, top = bottom + size.Y;
        if (m_flipX) (left, right) = (-right, -left);
        if (m_flipY) (bottom, top) = (-top, -bottom);
        var uv = sprite.UvRect;
        float u0 = uv.XMin, u1 = uv.XMax, v0 = uv.YMin, v1 = uv.YMax;
        if (m_flipX) (u0, u1) = (u1, u0);
        if (m_flipY) (v0, v1) = (v1, v0);
        m_mesh.Clear();
        m_mesh.SetVertices([new(left, bottom, 0), new(left, top, 0), new(right, top, 0), new(right, bottom, 0)]);
        m_mesh.SetUVs(0, [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)]);
        m_mesh.SetColors([m_color, m_color, m_color, m_color]);
        // Clockwise seen from -z; mirroring keeps the corner order, so the front face stays towards the camera.
        m_mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        m_dirty = false;
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        m_dirty = true;
    }
}
