/*
 * Checks that interface nodes leave the drawing when disabled or destroyed, without errors, and
 * that text recovers when its font texture is rebuilt. The first test steps the host after each
 * change, then counts the graphics in the canvas batches while a log handler collects errors. The
 * second compares geometry versions around a large glyph request.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Text;
using Engine.Widgets;
using TextWidget = Engine.Widgets.Text;

namespace Engine.Tests.Widgets;

public sealed class LifecycleTests
{
    [Fact]
    public void Destroying_and_disabling_interface_nodes_logs_nothing_and_they_leave_the_drawing()
    {
        using var scene = new WidgetScene(record: true);
        var errors = new List<string>();
        void OnLog(LogLevel level, string message, string _)
        {
            if (level >= LogLevel.Error) errors.Add(message);
        }
        // The event is static and outlives the scene, so the handler is removed in the finally
        // block even when an assertion fails.
        EngineLog.MessageReceived += OnLog;
        try
        {
            var group = scene.Add("group", Vector2.Zero, new(300, 100));
            group.AddBehaviour<HorizontalLayoutGroup>();
            var image = scene.AddGraphic<Image>("image", Vector2.Zero, new(10, 10), group);
            var label = scene.AddGraphic<TextWidget>("label", Vector2.Zero, new(100, 30), group);
            label.TextValue = "bye";
            image.Node.AddBehaviour<Button>();
            scene.Host.Step();
            // Summed over the batches, so the check does not depend on how the two graphics are
            // grouped.
            Assert.Equal(2, scene.Canvas.Batches.Sum(b => b.GraphicCount));

            label.Node.SetActive(false);
            scene.Host.Step();
            Assert.Equal(1, scene.Canvas.Batches.Sum(b => b.GraphicCount));
            // Destroys the image, its button and the already inactive label along with their
            // parent; the next step would expose anything still referring to them.
            EngineObject.DestroyImmediate(group);
            scene.Host.Step();
            Assert.Empty(scene.Canvas.Batches);
            Assert.Empty(errors);
        }
        finally
        {
            EngineLog.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void A_rebuilt_font_texture_makes_its_texts_lay_out_again()
    {
        using var scene = new WidgetScene();
        var label = scene.AddGraphic<TextWidget>("label", Vector2.Zero, new(300, 60));
        label.Font = Font.Get("DejaVuSansMono");
        label.TextValue = "mono";
        Canvas.ForceUpdateCanvases();
        int version = label.GeometryVersion;
        // Asks for 120 consecutive characters from U+4E00 at size 72, none of them in the label,
        // to force the rebuild.
        label.Font.RequestCharactersInTexture(string.Concat(Enumerable.Range(0x4E00, 120).Select(c => (char)c)), 72);
        Canvas.ForceUpdateCanvases();
        // The label itself was not touched since the version was taken, so a rise can only stem
        // from the font.
        Assert.True(label.GeometryVersion > version, "the text regenerated after the rebuild");
    }
}
