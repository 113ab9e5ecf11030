/*
 * Builds small widget scenes on a recording backend, steps the host, and checks the recorded
 * draws, shader values and stage lines together with the canvas's own batches and rebuild count.
 * Changes to widgets show up only after the next step, so each check follows one. Two tests also
 * send a pointer position through the event system, because what is clipped or seen through a
 * camera must be hit in the same way as it is drawn.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;
using TextWidget = Engine.Widgets.Text;
using Engine.Mathematics;

namespace Engine.Tests.Widgets;

public sealed class CanvasDrawingTests
{
    /// <summary>
    /// Cuts a 16-pixel-wide cell out of the shared atlas, so sprites with different x still use the
    /// same texture and can share a batch.
    /// </summary>
    private static Sprite AtlasSprite(Texture2D atlas, int x) => Sprite.Create(atlas, new Rect(x, 0, 16, 16), new Vector2(0.5f, 0.5f));

    [Fact]
    public void A_small_canvas_draws_in_one_batch_per_texture_run_over_the_cameras()
    {
        using var scene = new WidgetScene(record: true);
        var atlas = new Texture2D(64, 16, name: "atlas");
        for (int i = 0; i < 3; i++) scene.AddGraphic<Image>($"icon{i}", new(i * 40, 0), new(32, 32)).Sprite = AtlasSprite(atlas, i * 16);
        var label = scene.AddGraphic<TextWidget>("label", new(0, -100), new(200, 40));
        label.TextValue = "Hi";
        scene.AddGraphic<Image>("last", new(0, 100), new(32, 32)).Sprite = AtlasSprite(atlas, 48);
        scene.Host.Step();

        var draws = scene.Backend!.Draws;
        Assert.Equal(3, draws.Count);
        Assert.All(draws, d => Assert.Equal("UI/Default", d.Shader));
        Assert.Equal(RenderPipeline.FrameTargetName, draws[0].Target);
        Assert.Equal("atlas", draws[0].Values["_MainTex"]);
        Assert.Contains("glyphs", draws[1].Values["_MainTex"]);
        Assert.Equal("atlas", draws[2].Values["_MainTex"]);
        // The label's glyph texture interrupts the run of atlas images. Draw order has to be kept,
        // so the last image cannot join the first three although it uses the same texture, and the
        // atlas is drawn twice.
        Assert.Equal([3, 1, 1], scene.Canvas.Batches.Select(b => b.GraphicCount));
        Assert.Contains(scene.Backend.Lines, l => l == "stage overlay canvases");
    }

    [Fact]
    public void A_canvas_that_did_not_change_does_not_rebuild_its_mesh()
    {
        using var scene = new WidgetScene(record: true);
        var image = scene.AddGraphic<Image>("image", Vector2.Zero, new(50, 50));
        scene.Host.Step();
        // Taken after the first step, which builds the mesh for the first time; later checks count
        // from here.
        int rebuilds = scene.Canvas.RebuildCount;
        scene.Host.StepFrames(5);
        Assert.Equal(rebuilds, scene.Canvas.RebuildCount);

        image.Color = Color.Red;
        scene.Host.Step();
        Assert.Equal(rebuilds + 1, scene.Canvas.RebuildCount);

        image.Transform.LocalPosition += new Vector3(10, 0, 0);
        scene.Host.Step();
        // The colour change and the move cost one rebuild each, and the idle frames after them
        // none.
        Assert.Equal(rebuilds + 2, scene.Canvas.RebuildCount);
        scene.Host.StepFrames(3);
        Assert.Equal(rebuilds + 2, scene.Canvas.RebuildCount);
    }

    [Fact]
    public void A_culled_image_is_not_drawn_while_its_node_stays_active()
    {
        using var scene = new WidgetScene(record: true);
        var image = scene.AddGraphic<Image>("image", Vector2.Zero, new(50, 50));
        image.CanvasRenderer.Cull = true;
        scene.Host.Step();
        Assert.Empty(scene.Backend!.Draws);
        Assert.True(image.Node.ActiveInHierarchy);
        image.CanvasRenderer.Cull = false;
        // Drops what the first frame recorded, so that the single draw expected below belongs to
        // the second frame.
        scene.Backend.ClearLog();
        scene.Host.Step();
        Assert.Single(scene.Backend.Draws);
    }

    [Fact]
    public void A_rect_mask_clips_its_children_and_drops_those_wholly_outside()
    {
        using var scene = new WidgetScene(record: true);
        var viewport = scene.Add("viewport", Vector2.Zero, new(100, 100));
        viewport.AddBehaviour<RectMask2D>();
        // Spans x from -10 to 70 against a viewport from -50 to 50, so it is cut but still drawn.
        // The next image, from 275 to 325, lies wholly outside and gets no batch.
        scene.AddGraphic<Image>("inside", new(30, 0), new(80, 20), viewport);
        scene.AddGraphic<Image>("outside", new(300, 0), new(50, 50), viewport);
        scene.AddGraphic<Image>("unmasked", new(300, 0), new(50, 50));
        scene.Host.Step();

        var batches = scene.Canvas.Batches;
        Assert.Equal(2, batches.Count);
        // The clip is in screen pixels: a 100 by 100 viewport centred at (667, 375) starts at
        // (617, 325). The shader receives the two corners instead of a size, hence 717 and 425
        // below.
        Assert.Equal(new Rect(617, 325, 100, 100), batches[0].Clip);
        Assert.True(batches[0].Material.IsKeywordEnabled("UI_CLIP_RECT"));
        Assert.Equal(1, batches[0].GraphicCount);
        Assert.Null(batches[1].Clip);
        Assert.Equal(["UI_CLIP_RECT"], scene.Backend!.Draws[0].Keywords);
        Assert.Equal("(617, 325, 717, 425)", scene.Backend.Draws[0].Values["_ClipRect"].Replace("<", "(").Replace(">", ")"));

        var hits = new List<RaycastResult>();
        // The point lies over both the clipped-out image and the unmasked one at the same place;
        // only the latter may be hit, so the mask has to filter raycasts too.
        scene.EventSystem.RaycastAll(new PointerEventData(scene.EventSystem) { Position = WidgetScene.Screen(new(300, 0)) }, hits);
        Assert.Equal(["unmasked"], hits.Select(h => h.Node!.Name));
    }

    [Fact]
    public void A_stencil_mask_writes_its_level_draws_children_inside_it_and_takes_the_level_back()
    {
        using var scene = new WidgetScene(record: true);
        var mask = scene.AddGraphic<Image>("mask", Vector2.Zero, new(100, 100));
        // The mask's own picture is hidden, yet its shape is still drawn to write the stencil.
        mask.Node.AddBehaviour<Mask>().ShowMaskGraphic = false;
        scene.AddGraphic<Image>("child", new(20, 0), new(150, 30), mask.Node);
        scene.AddGraphic<Image>("after", new(0, 200), new(30, 30));
        scene.Host.Step();

        // The write tests for level 0, the child is drawn where the stencil is 1, and the pop
        // takes that level back. The image after the mask uses the ordinary shader again, so the
        // pop has to come before it.
        Assert.Equal(["UI/Mask Write", "UI/Default Masked", "UI/Mask Pop", "UI/Default"], scene.Backend!.Draws.Select(d => d.Shader));
        Assert.Equal("0", scene.Backend.Draws[0].Values["_Stencil"]);
        Assert.Equal("1", scene.Backend.Draws[1].Values["_Stencil"]);
        Assert.Equal("1", scene.Backend.Draws[2].Values["_Stencil"]);
        // No camera drew the frame, so the overlay pass clears it, stencil included.
        Assert.Contains(scene.Backend.Lines, l => l.StartsWith("clear All", StringComparison.Ordinal));
    }

    [Fact]
    public void A_camera_canvas_fills_its_camera_view_and_is_drawn_after_the_cameras_transparent_stage()
    {
        using var scene = new WidgetScene(record: true);
        var cameraNode = new Node("UICamera");
        cameraNode.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraNode.AddBehaviour<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.75f;
        scene.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        scene.Canvas.WorldCamera = camera;
        scene.Canvas.PlaneDistance = 5f;
        scene.AddGraphic<Image>("image", Vector2.Zero, new(50, 50));
        scene.Host.Step();

        // The camera stands at z = -10 and the plane lies 5 in front of it, at -5. An orthographic
        // size of 3.75 is half the height, so the view is 7.5 units high, and a scale of 0.01 fits
        // 750 canvas units into it.
        Assert.Equal(new Vector3(0, 0, -5), scene.Canvas.Transform.Position);
        Assert.Equal(0.01f, scene.Canvas.Transform.LocalScale.X, 5);
        var lines = scene.Backend!.Lines;
        int transparent = lines.ToList().FindIndex(l => l == "stage transparent");
        int draw = lines.ToList().FindIndex(l => l.Contains("UI/Default", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line. Requiring the stage at 0 or later, and the draw
        // after it, proves that both were recorded; the log is the failure message.
        Assert.True(transparent >= 0 && draw > transparent, string.Join("\n", lines));
        Assert.DoesNotContain("stage overlay canvases", lines);
        // Screen points reach the canvas through the camera.
        var hits = new List<RaycastResult>();
        scene.EventSystem.RaycastAll(new PointerEventData(scene.EventSystem) { Position = WidgetScene.Screen(Vector2.Zero) }, hits);
        Assert.Equal("image", Assert.Single(hits).Node!.Name);
    }
}
