/*
 * Gathers font-texture rebuilds as they are reported and answers them in LateUpdate, so a font
 * rebuilt several times before then regenerates its texts once. Awake claims the static slot,
 * Start subscribes to the rebuild event, and OnDestroy undoes both.
 */
using Engine.Scene;
using Engine.Text;

namespace Veltrane.GameFramework;

/// <summary>
/// The one tracker of font-texture rebuilds: each rebuilt font is marked, and after the frame's updates the texts
/// of every marked font regenerate. A second tracker removes its own node.
/// </summary>
public class DynamicFontTextureRebuildTracker : Behaviour
{
    /// <summary>One font's mark.</summary>
    public sealed class FontUpdateNode
    {
        public FontUpdateNode(Font? font)
        {
            m_FontRebuilt = font;
            if (font is null) Debuger.LogError("You need a actual font to validate!");
        }

        public bool m_FontTextureRebuilt;
        public Font? m_FontRebuilt;
    }

    private static DynamicFontTextureRebuildTracker? m_Instance;

    private readonly List<FontUpdateNode> m_FontUpdateList = [];
    /// <summary>
    /// Tells OnDestroy whether Start got as far as subscribing.
    /// </summary>
    private bool m_subscribed;

    /// <summary>The tracker in use, or null.</summary>
    public static DynamicFontTextureRebuildTracker? Instance => m_Instance;

    protected override void Awake()
    {
        // Testing for life rather than null lets a new tracker replace a destroyed one.
        if (IsAlive(m_Instance))
        {
            Debuger.LogError("There is only one DynamicFontTextureRebuildTracker instance allowed!");
            Destroy(Node);
            return;
        }
        m_Instance = this;
    }

    protected override void Start()
    {
        // A tracker turned away in Awake must not listen as well.
        if (!ReferenceEquals(m_Instance, this)) return;
        Font.TextureRebuilt += OnTextureRebuilt;
        m_subscribed = true;
    }

    protected override void LateUpdate()
    {
        foreach (var node in m_FontUpdateList)
        {
            if (!node.m_FontTextureRebuilt) continue;
            if (node.m_FontRebuilt is not null) FontTexts.Regenerate(node.m_FontRebuilt);
            node.m_FontTextureRebuilt = false;
        }
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep calling the destroyed tracker.
        if (m_subscribed) Font.TextureRebuilt -= OnTextureRebuilt;
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    private void OnTextureRebuilt(Font font)
    {
        // Fonts are matched by reference, and an entry stays for reuse, so the list holds one
        // entry per font.
        var node = m_FontUpdateList.Find(n => ReferenceEquals(n.m_FontRebuilt, font));
        if (node is null)
        {
            node = new FontUpdateNode(font);
            m_FontUpdateList.Add(node);
        }
        node.m_FontTextureRebuilt = true;
    }
}
