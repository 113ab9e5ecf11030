using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>
/// A skeleton drawn in the world: one quad per slot attachment in the node's xy plane, facing -z, skeleton units
/// divided by the data's pixels per unit. Each frame its animation state advances by the frame time times
/// <see cref="TimeScale"/> and poses the skeleton.
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    private readonly QuadMesh m_quads = new("Skeleton");
    private readonly MaterialPropertyBlock m_drawBlock = new();
    [SerializeField] private SkeletonData? m_skeletonDataAsset;
    [SerializeField] private string m_startingAnimation = "";
    [SerializeField] private bool m_startingLoop = true;
    private bool m_dirty = true;

    public SkeletonAnimation()
    {
        SharedMaterial = SpriteRenderer.DefaultMaterial;
    }

    /// <summary>Setting it makes a new skeleton and animation state (and starts the starting animation, when named).</summary>
    public SkeletonData? SkeletonDataAsset
    {
        get => m_skeletonDataAsset;
        set
        {
            m_skeletonDataAsset = value;
            Initialize();
        }
    }

    public Skeleton? Skeleton { get; private set; }

    public SkeletonState? AnimationState { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public string StartingAnimation { get => m_startingAnimation; set => m_startingAnimation = value ?? ""; }

    public bool StartingLoop { get => m_startingLoop; set => m_startingLoop = value; }

    public override Bounds Bounds => WorldBounds(LocalMesh()?.Bounds ?? default, Transform.LocalToWorld);

    /// <summary>Advances the state by <paramref name="delta"/> seconds (times the time scale) and poses the skeleton.</summary>
    public void UpdateAnimation(float delta)
    {
        if (SkeletonSetup.Advance(Skeleton, AnimationState, delta * TimeScale))
            m_dirty = true;
    }

    protected override void Awake()
    {
        if (Skeleton is null)
            Initialize();
    }

    protected override void Update() => UpdateAnimation(Time.DeltaTime);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        DestroyImmediate(m_quads.Mesh);
    }

    internal override void Draw(RenderContext context, Camera camera)
    {
        if (LocalMesh() is not { } mesh || SharedMaterial is not { IsDestroyed: false } material)
            return;
        context.DrawMesh(mesh, 0, material, -1, InputsFor(material, DrawBlock()), Transform.LocalToWorld);
    }

    internal override void DrawWith(RenderContext context, Material material, int subMesh, int pass)
    {
        if (LocalMesh() is { } mesh)
            context.DrawMesh(mesh, 0, material, pass, InputsFor(material, DrawBlock()), Transform.LocalToWorld);
    }

    private Texture Texture => AssetGraphics.Texture(m_skeletonDataAsset?.Texture) ?? Texture2D.WhiteTexture;

    private Mesh? LocalMesh()
    {
        if (Skeleton is null)
            return null;
        if (!m_dirty)
            return m_quads.Mesh;
        Texture texture = Texture;
        float unit = 1f / Skeleton.Data.PixelsPerUnit;
        Span<Vector2> c = stackalloc Vector2[4];
        m_quads.Clear();
        foreach (Slot slot in Skeleton.Slots)
        {
            if (!Skeleton.GetQuad(slot, texture.Width, texture.Height, c, out Rect uv, out Color color))
                continue;
            m_quads.Add(new Vector3(c[0] * unit, 0f), new Vector3(c[1] * unit, 0f), new Vector3(c[2] * unit, 0f), new Vector3(c[3] * unit, 0f), uv, color);
        }
        m_dirty = false;
        return m_quads.Build();
    }

    private MaterialPropertyBlock DrawBlock()
    {
        m_drawBlock.Clear();
        m_drawBlock.CopyValuesFrom(Block);
        m_drawBlock.SetTexture(Material.MainTexId, Texture);
        return m_drawBlock;
    }

    private void Initialize()
    {
        (Skeleton, AnimationState) = SkeletonSetup.Create(m_skeletonDataAsset, m_startingAnimation, m_startingLoop);
        m_dirty = true;
    }
}
