/*
 * Times the text control's full path from assigned string to built mesh against a bare layout
 * call, then times an assignment that changes nothing. Run sets up a headless host with a canvas
 * and one wrapped text node, and captures the processed form of both pages before any timing
 * starts. The control is then fed raw pages while the generator gets the captured strings with one
 * shared set of settings. The second comparison depends on the first page being assigned already,
 * and it reuses the first comparison's time as a yardstick.
 */
using System.Numerics;
using System.Text;
using Engine.Backend;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;
using Veltrane.GameFramework;

namespace Veltrane.Bench.Interface;

/// <summary>
/// A page of 40 lines (Latin, Chinese, Arabic, colour tags, two links, emoji) assigned to the text control and its
/// mesh built, against the engine's generator laying out the same processed string; two pages alternate so that
/// neither side can reuse its last layout. Then the same page assigned again, which must stop at once.
/// </summary>
public static class TextPipelineBenchmark
{
    private const double Target = 1.5;
    private const double SameTextTarget = 0.01;

    public static void Run(BenchOptions options)
    {
        string folder = Directory.CreateTempSubdirectory("bench-text-").FullName;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it uses.
            using var host = HeadlessHost.Create(new HostOptions { PackageFolder = folder, DataFolder = Path.Combine(folder, "data") });
            var config = new EmojiConfig();
            // The name is the hexadecimal code point of the emoji that Page writes into every
            // fourth line, U+1F600.
            config.m_datas.Add(new EmojiConfig.EmojiData { m_name = "1f600", m_rect = new Vector4(0, 0, 0.5f, 0.5f) });
            TextEx.InitEmjDic(config);
            var canvas = new Node("Canvas");
            canvas.AddBehaviour<Canvas>();
            var node = new Node("page");
            node.Transform.SetParent(canvas.Transform, false);
            RectTransform.Of(node).SizeDelta = new Vector2(900, 1400);
            var text = node.AddBehaviour<BenchText>();
            text.FontSize = 20;
            text.supportHyperLink = true;
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            string[] pages = [Page('A'), Page('B')];
            var processed = new string[2];
            for (int p = 0; p < 2; p++)
            {
                text.text = pages[p];
                // Has to be read right after its page is assigned, since the next assignment
                // replaces it.
                processed[p] = text.Shown;
            }
            var settings = text.GetGenerationSettings(text.RectTransform.Rect.Size);
            var generator = new TextGenerator();
            var mesh = new VertexHelper();

            var first = Measure.Compare(options, n =>
            {
                for (int i = 0; i < n; i++)
                {
                    // The low bit of i picks the page, so passes go 0, 1, 0, 1 and each assignment
                    // within a sample differs from the one before.
                    text.text = pages[i & 1];
                    mesh.Clear();
                    text.Build(mesh);
                }
            }, n =>
            {
                for (int i = 0; i < n; i++) generator.Populate(processed[i & 1], settings);
            });
            Measure.Report("text-pipeline", first.Ours, "TextGenerator.Populate", first.Peer, first.Ratio, Target);

            // The timed loop above may have ended on either page, so page 0 is put in place first;
            // otherwise the first pass would be a real change.
            text.text = pages[0];
            var holder = new Holder { Value = pages[0] };
            string sink = "";
            var same = Measure.Compare(options, n =>
            {
                for (int i = 0; i < n; i++) text.text = pages[0];
            }, n =>
            {
                for (int i = 0; i < n; i++) sink = holder.Value;
            });
            // Uses the value read in the peer's loop, so that the reads have a visible result.
            GC.KeepAlive(sink);
            Measure.Report("text-pipeline (same text again)", same.Ours, "field read", same.Peer, same.Ratio, null);
            Measure.Report("text-pipeline (same text again)", same.Ours, "first assignment", first.Ours, SameTextTarget);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Page(char variant)
    {
        var page = new StringBuilder();
        for (int line = 0; line < 40; line++)
        {
            page.Append((line % 4) switch
            {
                0 => $"Line {line} {variant}: the <color=#ffcc00>quick</color> brown fox jumps over the lazy dog",
                1 => $"第{line}行 {variant} 中文文字排版测试，汉字混排",
                2 => $"\u0633\u0644\u0627\u0645 \u0639\u0644\u064A\u0643\u0645 {line}{variant}",
                _ => $"Emoji \U0001F600 row {line}{variant} and more words to wrap",
            });
            if (line == 10) page.Append(" <hyl=first>first link</hyl>");
            if (line == 30) page.Append(" <hyl=second>second link</hyl>");
            page.Append('\n');
        }
        return page.ToString();
    }

    private sealed class Holder
    {
        public string Value = "";
    }

    /// <summary>
    /// Gives the benchmark access to the string prepared for layout and to the mesh building step,
    /// so it can run them directly without waiting for a frame.
    /// </summary>
    private sealed class BenchText : TextEx
    {
        public string Shown => TextForLayout;

        public void Build(VertexHelper vh) => OnPopulateMesh(vh);
    }
}
