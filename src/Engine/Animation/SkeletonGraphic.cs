using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Engine.Animation;

/// <summary>
/// A skeleton drawn as an interface graphic: one quad per slot attachment, one canvas unit per skeleton unit, the
/// skeleton's origin on the rectangle's pivot, tinted by the graphic's colour. Each frame, unless frozen, its
/// animation state advances by the frame time times <see cref="TimeScale"/> and poses the skeleton.
/// </summary>
public sealed class SkeletonGraphic : MaskableGraphic
{
    [SerializeField] private SkeletonData? m_skeletonData;
    [SerializeField] private string m_startingAnimation = "";
    [SerializeField] private bool m_startingLoop = true;

    /// <summary>Setting it makes a new skeleton and animation state (and starts the starting animation, when named).</summary>
    public SkeletonData? SkeletonData
    {
        get => m_skeletonData;
        set
        {
            m_skeletonData = value;
            Initialize();
        }
    }

    public Skeleton? Skeleton { get; private set; }

    public SkeletonState? AnimationState { get; private set; }

    /// <summary>While set, time does not advance (the pose stays).</summary>
    public bool Freeze { get; set; }

    public float TimeScale { get; set; } = 1f;

    public string StartingAnimation { get => m_startingAnimation; set => m_startingAnimation = value ?? ""; }

    public bool StartingLoop { get => m_startingLoop; set => m_startingLoop = value; }

    public override Texture MainTexture => AssetGraphics.Texture(m_skeletonData?.Texture) ?? Texture2D.WhiteTexture;

    /// <summary>Advances the state by <paramref name="delta"/> seconds (times the time scale), poses the skeleton and redraws.</summary>
    public void UpdateAnimation(float delta)
    {
        if (SkeletonSetup.Advance(Skeleton, AnimationState, delta * TimeScale))
            SetVerticesDirty();
    }

    protected override void Awake()
    {
        base.Awake();
        if (Skeleton is null)
            Initialize();
    }

    protected override void Update()
    {
        base.Update();
        if (!Freeze)
            UpdateAnimation(Time.DeltaTime);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Skeleton is null)
            return;
        Texture texture = MainTexture;
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (Slot slot in Skeleton.Slots)
        {
            if (!Skeleton.GetQuad(slot, texture.Width, texture.Height, corners, out Rect uv, out Color color))
                continue;
            color *= Color;
            int start = vh.CurrentVertCount;
            vh.AddVert(new Vector3(corners[0], 0f), color, new Vector2(uv.XMin, uv.YMin));
            vh.AddVert(new Vector3(corners[1], 0f), color, new Vector2(uv.XMin, uv.YMax));
            vh.AddVert(new Vector3(corners[2], 0f), color, new Vector2(uv.XMax, uv.YMax));
            vh.AddVert(new Vector3(corners[3], 0f), color, new Vector2(uv.XMax, uv.YMin));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    private void Initialize()
    {
        (Skeleton, AnimationState) = SkeletonSetup.Create(m_skeletonData, m_startingAnimation, m_startingLoop);
        SetAllDirty();
    }
}
