/*
 * Draws a sprite through a chain of blits into a render target shown by a child raw image. Start
 * finds or builds that child, loads the material and forces the first draw; Update then calls
 * RefreshBlur, which compares m_lerp and m_blueSize with the values last drawn. m_rt is created
 * here rather than taken from the pool, so it is destroyed, not released, on each redraw and in
 * OnDestroy.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// Blurs an image's sprite into a raw image under it by an amount scripts or animations set: at progress 0 an
/// unblurred copy at full size, at 1 a half-size copy blurred by <see cref="m_blueSize"/>. It redraws only when the
/// two inputs change.
/// </summary>
public sealed class UIBlur : Behaviour
{
    private static readonly int SpriteUvId = Shader.PropertyToID("_SpriteUV");
    private static readonly int BlurSizeId = Shader.PropertyToID("_BlurSize");

    public float m_lerp;
    public float m_blueSize;
    private float m_lastLerp;
    private float m_lastBlueSize;
    private Material? m_mat;
    private RenderTarget? m_rt;
    private Image? m_img;
    private RawImage? m_rawImg;

    public RenderTarget? Output => m_rt;

    protected override void Start()
    {
        m_img = GetBehaviour<Image>();
        // Without an image m_img stays null, and each RefreshBlur returns at once.
        if (m_img is null) return;
        m_rawImg = Node.GetBehaviourInChildren<RawImage>(true);
        if (m_rawImg is null)
        {
            var child = new Node("blur");
            child.Transform.SetParent(Transform, false);
            child.Transform.SetAsFirstSibling();
            child.Transform.LocalScale = Vector3.One;
            // Anchors from 0 to 1 with no size delta stretch the child over its parent's whole
            // rect. The image itself is switched off only on this path, where the child is new.
            var rect = RectTransform.Of(child);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            m_rawImg = child.AddBehaviour<RawImage>();
            m_img.Enabled = false;
        }
        if (m_mat is null && PostProcessHandle.LoadShader("", "UI/Blur") is { } shader) m_mat = new Material(shader, "UI/Blur");
        RefreshBlur(true);
    }

    protected override void Update() => RefreshBlur(false);

    public void RefreshBlur(bool isStart)
    {
        if (m_img is null || m_rawImg is null) return;
        // isStart skips the comparison, so passing true also redraws after a change it does not
        // see, such as another sprite or a resized rect.
        if (!isStart && m_lerp == m_lastLerp && m_blueSize == m_lastBlueSize) return;
        m_lastLerp = m_lerp;
        m_lastBlueSize = m_blueSize;
        EngineObject.DestroyImmediate(m_rt);
        var rect = RectTransform.Of(Node).Rect;
        float t = Math.Clamp(m_lerp, 0f, 1f);
        // The reduction applies twice: to the output here and again to the small target b. For a
        // 200x100 rect, progress 1 gives an output of 100x50 and b of 50x25; progress 0.5 gives
        // 150x75 and 112x56, fractions being cut off.
        float w = Lerp(rect.Width, rect.Width * 0.5f, t), h = Lerp(rect.Height, rect.Height * 0.5f, t);
        float blur = Lerp(0f, m_blueSize, t), scale = Lerp(1f, 0.5f, t);
        int ow = Math.Max(1, (int)w), oh = Math.Max(1, (int)h);
        m_rt = new RenderTarget(ow, oh, 0, RenderTargetFormat.ARGB32, "UIBlur") { FilterMode = FilterMode.Bilinear };
        m_rawImg.Texture = m_rt;
        var sprite = m_img.Sprite;
        if (sprite is null) return;
        var uv = sprite.UvRect;
        m_mat?.SetVector(SpriteUvId, new Vector4(uv.XMin, uv.YMin, uv.XMax, uv.YMax));
        m_mat?.SetFloat(BlurSizeId, blur);
        // Without the material each step becomes a plain copy, so the sprite's texture still
        // shows, unblurred.
        int pass(int n) => m_mat is null ? -1 : n;
        var a = RenderTargetPool.GetTemporary(ow, oh, 0, RenderTargetFormat.ARGB32, FilterMode.Bilinear);
        var b = RenderTargetPool.GetTemporary(Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)), 0, RenderTargetFormat.ARGB32, FilterMode.Bilinear);
        // The picture goes from the sprite to a, down to b, back up to a and then to the output.
        // Reusing a is possible because b holds the whole picture by then.
        Graphics.Blit(sprite.Texture, a, m_mat, pass(0));
        Graphics.Blit(a, b, m_mat, pass(1));
        Graphics.Blit(b, a, m_mat, pass(2));
        Graphics.Blit(a, m_rt, m_mat, pass(2));
        RenderTargetPool.ReleaseTemporary(a);
        RenderTargetPool.ReleaseTemporary(b);
    }

    protected override void OnDestroy()
    {
        EngineObject.DestroyImmediate(m_rt);
        m_rt = null;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
