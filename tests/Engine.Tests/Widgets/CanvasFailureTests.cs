/*
 * Drives a real widget scene into failure and checks that drawing goes on around the failing part.
 * Each test builds a scene, attaches a log capture before the first frame, steps the host, then
 * reads batch counts and collected messages. Failures come from a font atlas filled with oversized
 * characters or from a graphic whose hooks throw on demand. The font and log notices are static
 * events, so handlers added here have to be removed again, in a finally block or through Dispose.
 * Log entries are matched by a fragment of their text, so rewording an engine message breaks these
 * tests.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;
using TextWidget = Engine.Widgets.Text;

namespace Engine.Tests.Widgets;

/// <summary>What keeps frames drawing when part of the interface fails: a full glyph atlas, a failing graphic, a failing canvas.</summary>
public sealed class CanvasFailureTests
{
    /// <summary>
    /// Sixteen 250-pixel squares fit along 4096, so 16 x 16 = 256 whole squares fit the atlas,
    /// fewer than the 320 characters requested.
    /// </summary>
    private const int HugePixels = 250;

    /// <summary>More distinct ideographs than a 4096x4096 atlas holds at <see cref="HugePixels"/> pixels.</summary>
    private static readonly string s_tooManyIdeographs = string.Concat(Enumerable.Range(0x4E00, 320).Select(c => (char)c));

    /// <summary>
    /// Throws from the mesh hook or the material hook, whichever switch is on. Both start off, so
    /// it behaves like a plain graphic until a test flips one. The switches are bare properties:
    /// setting one does not mark the graphic dirty.
    /// </summary>
    private sealed class FailingGraphic : MaskableGraphic
    {
        public bool FailMaterial { get; set; }
        public bool FailPopulate { get; set; }

        public override Material GetModifiedMaterial(Material baseMaterial, int stencilDepth) =>
            FailMaterial ? throw new InvalidOperationException("material hook failed") : base.GetModifiedMaterial(baseMaterial, stencilDepth);

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            if (FailPopulate) throw new InvalidOperationException("populate failed");
            base.OnPopulateMesh(vh);
        }
    }

    /// <summary>
    /// Runs in two phases on one label: 320 characters overflow the atlas, then five remain and
    /// must all get bitmaps. The single warning is checked in both phases, so recovering must not
    /// log it again.
    /// </summary>
    [Fact]
    public void A_full_glyph_atlas_draws_new_characters_as_missing_logs_once_and_recovers_after_it_is_emptied()
    {
        using var scene = new WidgetScene(record: true);
        using var log = new LogCapture();
        var font = Font.Get("FullAtlasTest"); // a font of its own: no other test shares this atlas
        var rebuilt = 0;
        // The event is shared by all fonts, so rebuilds of other fonts add 0.
        void OnRebuilt(Font f) => rebuilt += ReferenceEquals(f, font) ? 1 : 0;
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            var label = scene.AddGraphic<TextWidget>("label", Vector2.Zero, new(1300, 700));
            label.Font = font;
            label.FontSize = HugePixels;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.VerticalOverflow = VerticalWrapMode.Overflow;
            label.TextValue = s_tooManyIdeographs;
            var other = scene.AddGraphic<Image>("other", new(0, -300), new(20, 20));
            scene.Host.Step();

            Assert.Equal(GlyphAtlas.MaxSize, font.Texture.Width);
            int drawn = InkedQuads(label.CachedTextGenerator);
            // At least one character must be inked and at least one must not, which shows the
            // atlas filled partway through the text rather than refusing it whole.
            Assert.InRange(drawn, 1, s_tooManyIdeographs.Length - 1);
            var missing = font.GetGlyph(s_tooManyIdeographs[^1], HugePixels, bold: false);
            Assert.True(missing.Found && !missing.HasBitmap && missing.Advance > 0, "laid out with its advance, drawn as missing");
            scene.Host.StepFrames(10);
            Assert.Single(log.Warnings, m => m.Contains("glyph texture is full", StringComparison.Ordinal));
            // The label and the small image both stay in the batches, so running out of glyph
            // space costs neither its place.
            Assert.Equal(2, scene.Canvas.Batches.Sum(b => b.GraphicCount));

            // Once the label shows less, emptying the atlas brings every character it shows back.
            label.TextValue = s_tooManyIdeographs[^5..];
            scene.Host.StepFrames(150); // it was full again right after the first emptying, so the next one waits 2 s
            Assert.True(rebuilt > 0, "the emptied atlas raised the texture-rebuilt notice");
            Assert.Equal(5, InkedQuads(label.CachedTextGenerator));
            Assert.True(font.GetGlyph(s_tooManyIdeographs[^1], HugePixels, bold: false).HasBitmap);
            Assert.Single(log.Warnings, m => m.Contains("glyph texture is full", StringComparison.Ordinal));
            Assert.Empty(log.Errors);
        }
        finally
        {
            Font.TextureRebuilt -= OnRebuilt;
        }
    }

    /// <summary>
    /// The switch is set before the first frame, so the graphic never has an earlier mesh to fall
    /// back on. Three frames with one matching error also show that the failure is not logged per
    /// frame.
    /// </summary>
    [Fact]
    public void A_graphic_that_fails_to_build_draws_nothing_and_the_rest_of_its_canvas_draws()
    {
        using var scene = new WidgetScene(record: true);
        using var log = new LogCapture();
        scene.AddGraphic<FailingGraphic>("broken", Vector2.Zero, new(20, 20)).FailPopulate = true;
        scene.AddGraphic<Image>("fine", new(50, 0), new(20, 20));
        scene.Host.StepFrames(3);

        Assert.Equal(1, scene.Canvas.Batches.Sum(b => b.GraphicCount));
        Assert.Single(log.Errors, m => m.Contains("populate failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_canvas_is_logged_once_keeps_its_drawing_and_the_other_canvases_still_update()
    {
        using var scene = new WidgetScene(record: true);
        var broken = scene.AddGraphic<FailingGraphic>("broken", Vector2.Zero, new(20, 20));
        var second = new Node("Second").AddBehaviour<Canvas>();
        second.SortingOrder = 1;
        var image = new Node("image").AddBehaviour<Image>();
        image.Transform.SetParent(second.Transform, false);
        scene.Host.Step();
        // Taken after the first frame, so only a rebuild during the failing frames can satisfy the
        // check passed below.
        int rebuilds = second.RebuildCount;

        var logged = FailureIsolation.LoggedAndTheOthersGoOn("the canvases", () =>
        {
            broken.FailMaterial = true;
            // The flag alone notifies nothing, so the material has to be marked dirty for the hook
            // to be called again. The colour change then gives the second canvas something of its
            // own to rebuild.
            broken.SetMaterialDirty();
            image.Color = Engine.Mathematics.Color.Red;
            scene.Host.StepFrames(5);
        }, LogLevel.Exception, "material hook failed", () => second.RebuildCount > rebuilds);
        Assert.Single(logged, e => e.Message.Contains("material hook failed", StringComparison.Ordinal));

        // Mended, it is drawn again without being told.
        int before = scene.Canvas.RebuildCount;
        // No dirty call follows, so the one extra rebuild must come from the canvas trying again
        // by itself after its failure.
        broken.FailMaterial = false;
        scene.Host.Step();
        Assert.Equal(before + 1, scene.Canvas.RebuildCount);
        Assert.Equal(1, scene.Canvas.Batches.Sum(b => b.GraphicCount));
    }

    /// <summary>Collects what the engine log says while it is alive.</summary>
    private sealed class LogCapture : IDisposable
    {
        private readonly List<(LogLevel Level, string Message)> m_lines = [];

        /// <summary>
        /// Collects until disposed; a capture left undisposed would stay subscribed and go on
        /// gathering messages from later tests.
        /// </summary>
        public LogCapture() => EngineLog.MessageReceived += OnLog;

        /// <summary>
        /// Filters the list anew at each enumeration, so a later assertion also sees messages that
        /// arrived after an earlier one.
        /// </summary>
        public IEnumerable<string> Warnings => m_lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
        /// <summary>
        /// The comparison takes in levels ordered above Error as well, which is how logged
        /// exceptions are counted here.
        /// </summary>
        public IEnumerable<string> Errors => m_lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message);

        public void Dispose() => EngineLog.MessageReceived -= OnLog;

        private void OnLog(LogLevel level, string message, string _) => m_lines.Add((level, message));
    }

    /// <summary>Quads that cover something: a character drawn as missing still gets an empty quad.</summary>
    private static int InkedQuads(TextGenerator generator) =>
        Enumerable.Range(0, generator.CharacterCountVisible).Count(q => generator.Verts[q * 4].Position != generator.Verts[q * 4 + 2].Position);
}
