/*
 * Checks which texts are marked dirty again after a font's texture is rebuilt, with and without a
 * tracking behaviour in the scene. A text answers a rebuild of its font at once through its own
 * handler, and a tracker adds one more marking in the next host step, so the expected counts are
 * sums of the two. Tests let the scene settle for a step, set the counters to zero, force a
 * rebuild and step again.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>Font texture rebuilds are made for real: glyphs too large for the atlas make it grow.</summary>
public sealed class FontTrackerTests : HeadlessHostTest
{
    private readonly List<string> m_errors = [];
    /// <summary>
    /// Moves on across calls within a test, because a glyph that was already requested would take
    /// no new room in the atlas.
    /// </summary>
    private int m_nextCodepoint = 'A';

    public FontTrackerTests()
        : base("font-tracker-")
    {
        // Has to exist before AddText runs, which looks it up by this name and would fail on null.
        var canvas = new Node("Canvas");
        canvas.AddBehaviour<Canvas>();
        EngineLog.MessageReceived += OnLog;
    }

    public override void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        base.Dispose();
    }

    /// <summary>
    /// Two rebuilds in one frame bring two markings from the text's handler but a single one from
    /// the tracker: 2, then 3, and still 3 a frame later. The text with the other font stays at 0.
    /// </summary>
    [Fact]
    public void UIFontDirty_regenerates_the_texts_of_the_rebuilt_font_once_after_the_frame()
    {
        // A fresh name gives a font whose atlas no other test has filled.
        var font = Font.Get("tracker-a-" + Guid.NewGuid());
        var other = Font.Get("tracker-b-" + Guid.NewGuid());
        var text = AddText(font);
        var unrelated = AddText(other);
        new Node("Dirty").AddBehaviour<UIFontDirty>();
        m_host.Step();
        text.DirtyCount = unrelated.DirtyCount = 0;

        Rebuild(font);
        Rebuild(font);
        Assert.Equal(2, text.DirtyCount); // the text's own notice handler
        m_host.Step();
        Assert.Equal(3, text.DirtyCount);
        Assert.Equal(0, unrelated.DirtyCount);
        m_host.Step();
        Assert.Equal(3, text.DirtyCount);
    }

    /// <summary>
    /// Gives the baseline of one marking per rebuild, against which the tracker's extra one is
    /// measured.
    /// </summary>
    [Fact]
    public void Without_a_tracker_only_the_texts_own_handler_runs()
    {
        var font = Font.Get("tracker-c-" + Guid.NewGuid());
        var text = AddText(font);
        m_host.Step();
        text.DirtyCount = 0;
        Rebuild(font);
        m_host.Step();
        Assert.Equal(1, text.DirtyCount);
    }

    /// <summary>
    /// The second tracker is refused with an error and its whole node destroyed, while Instance
    /// keeps the first. A rebuild then counts 1 + 1 = 2, and after the first is destroyed just the
    /// text's own 1.
    /// </summary>
    [Fact]
    public void The_rebuild_tracker_is_one_of_a_kind_marks_each_font_and_stops_when_destroyed()
    {
        var font = Font.Get("tracker-d-" + Guid.NewGuid());
        var other = Font.Get("tracker-e-" + Guid.NewGuid());
        var text = AddText(font);
        var unrelated = AddText(other);
        var first = new Node("Tracker").AddBehaviour<DynamicFontTextureRebuildTracker>();
        var second = new Node("Tracker2");
        second.AddBehaviour<DynamicFontTextureRebuildTracker>();
        m_host.Step();
        Assert.Contains("There is only one DynamicFontTextureRebuildTracker instance allowed!", m_errors);
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(first, DynamicFontTextureRebuildTracker.Instance);

        text.DirtyCount = unrelated.DirtyCount = 0;
        Rebuild(font);
        m_host.Step();
        Assert.Equal(2, text.DirtyCount);
        Assert.Equal(0, unrelated.DirtyCount);

        // Destroy is followed by a step before the result is checked, so that the removal has been
        // carried out.
        EngineObject.Destroy(first.Node);
        m_host.Step();
        Assert.Null(DynamicFontTextureRebuildTracker.Instance);
        text.DirtyCount = 0;
        Rebuild(font);
        m_host.Step();
        Assert.Equal(1, text.DirtyCount);
    }

    private DirtyCountingText AddText(Font font)
    {
        var node = new Node("Text");
        node.Transform.SetParent(Node.Find("Canvas")!.Transform, false);
        RectTransform.Of(node).SizeDelta = new Vector2(200, 40);
        var text = node.AddBehaviour<DirtyCountingText>();
        text.Font = font;
        text.TextValue = "abc";
        return text;
    }

    // Asks for large glyphs until the atlas has to grow, which rebuilds the texture once.
    private void Rebuild(Font font)
    {
        int rebuilt = 0;
        void Count(Font f)
        {
            if (ReferenceEquals(f, font)) rebuilt++;
        }
        Font.TextureRebuilt += Count;
        try
        {
            // Stops at the first rebuild of this font. The upper bound keeps the loop finite if
            // none comes, and the assertion below then fails.
            while (rebuilt == 0 && m_nextCodepoint < 'z')
                font.RequestCharactersInTexture(((char)m_nextCodepoint++).ToString(), 200);
        }
        finally
        {
            // The event is static, so the counter is detached even when a request throws.
            Font.TextureRebuilt -= Count;
        }
        Assert.Equal(1, rebuilt);
    }

    private void OnLog(LogLevel level, string message, string trace)
    {
        if (level >= LogLevel.Error) m_errors.Add(message);
    }

    /// <summary>
    /// Counts the markings and passes them on to the base, so the text still behaves like an
    /// ordinary one.
    /// </summary>
    public sealed class DirtyCountingText : Text
    {
        public int DirtyCount;

        public override void SetVerticesDirty()
        {
            DirtyCount++;
            base.SetVerticesDirty();
        }
    }
}
