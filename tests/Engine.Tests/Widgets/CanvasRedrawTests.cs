/*
 * Checks that a canvas redraws when something changes and rests when nothing does. The main test
 * builds one fixed tree, lets it go idle, applies a named change from a table, and compares the
 * drawn result with a forced full rebuild of the same canvas. Results are compared as text that
 * lists batches and vertices, while the batcher's walk count tells whether the tree was visited.
 * Two further tests cover changes that come from above the canvas, through its parent's position
 * and its parent's group. A new kind of change is covered by adding an entry to the table.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;
using TextWidget = Engine.Widgets.Text;

namespace Engine.Tests.Widgets;

/// <summary>
/// An idle canvas does not walk its tree, and every kind of change made after idle frames is drawn: the mesh and
/// batches after one frame equal what a forced full rebuild gives, and differ from what was drawn before.
/// </summary>
public sealed class CanvasRedrawTests
{
    /// <summary>A canvas with the parts changes can reach: images, a text, a layout group, a rect mask, a stencil mask and a fading group.</summary>
    private sealed class Tree
    {
        /// <summary>
        /// Builds the parts in drawing order and gives each one a starting state that its changes
        /// can visibly alter. A part that starts with the value a change assigns would make that
        /// case fail, because the test demands a different drawing afterwards.
        /// </summary>
        public Tree(WidgetScene scene)
        {
            Scene = scene;
            Atlas = new Texture2D(64, 16, name: "atlas");
            Panel = scene.AddGraphic<Image>("panel", new(-300, 0), new(200, 200));
            // Uses the first 16 of the atlas's 64 pixels across, so U runs from 0 to 0.25. The
            // sprite change takes the next 16 pixels, 0.25 to 0.5, in the same texture.
            Panel.Sprite = Sprite.Create(Atlas, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
            // A child of the panel, so that scaling, rotating or reordering the panel has to carry
            // through to a descendant.
            Icon = scene.AddGraphic<Image>("icon", new(20, 20), new(40, 40), Panel.Node);
            Label = scene.AddGraphic<TextWidget>("label", new(0, 200), new(300, 40));
            Label.TextValue = "idle";
            Row = scene.Add("row", new(0, -200), new(300, 50));
            Row.AddBehaviour<HorizontalLayoutGroup>();
            // With the pivot on the left edge, a wider row changes this cell's size but not its
            // position, so the size alone has to trigger the redraw.
            scene.AddGraphic<Image>("cell0", Vector2.Zero, new(10, 10), Row).RectTransform.Pivot = new Vector2(0f, 0.5f);
            scene.AddGraphic<Image>("cell1", Vector2.Zero, new(10, 10), Row).Color = Color.Green;
            Viewport = scene.Add("viewport", new(300, 0), new(100, 100));
            RectMask = Viewport.AddBehaviour<RectMask2D>();
            // Under a container of fixed size, so resizing the viewport leaves the clipped image's own rectangle alone.
            scene.AddGraphic<Image>("clipped", new(40, 0), new(120, 30), scene.Add("content", Vector2.Zero, new(100, 100), Viewport));
            MaskImage = scene.AddGraphic<Image>("mask", new(0, 100), new(80, 80));
            Mask = MaskImage.Node.AddBehaviour<Mask>();
            // Must stay the mask's first child, since the maskable change finds it with
            // GetChild(0). It spans -20 to 80 across a mask that ends at 40, so the mask really
            // cuts it.
            scene.AddGraphic<Image>("masked", new(30, 0), new(100, 20), MaskImage.Node);
            var faded = scene.Add("faded", new(300, 200), new(50, 50));
            Group = faded.AddBehaviour<CanvasGroup>();
            Group.Alpha = 0.5f;
            // Gives the inner group something to ignore: with an alpha of 1 here, ignoring the
            // groups above would draw the same picture and that case would fail.
            scene.CanvasNode.AddBehaviour<CanvasGroup>().Alpha = 0.8f;
            scene.AddGraphic<Image>("fadedImage", Vector2.Zero, new(50, 50), faded);
        }

        public WidgetScene Scene { get; }
        public Texture2D Atlas { get; }
        public Image Panel { get; }
        public Image Icon { get; }
        public TextWidget Label { get; }
        public Node Row { get; }
        public Node Viewport { get; }
        public RectMask2D RectMask { get; }
        public Image MaskImage { get; }
        public Mask Mask { get; }
        public CanvasGroup Group { get; }
    }

    /// <summary>
    /// Computed on each read. Static initialisers run in textual order, so an initialiser here
    /// would run before the table below exists.
    /// </summary>
    public static TheoryData<string> Changes => new(s_changes.Keys);

    /// <summary>
    /// Maps a test case name to the change it makes. Each action gets a fresh, idle tree and has to
    /// leave a visible difference. The test steps one frame afterwards, so an action steps by
    /// itself only when it needs a preparation drawn first.
    /// </summary>
    private static readonly Dictionary<string, Action<Tree>> s_changes = new(StringComparer.Ordinal)
    {
        ["colour"] = t => t.Icon.Color = Color.Red,
        ["tint"] = t => t.Icon.CanvasRenderer.Color = new Color(1f, 1f, 1f, 0.5f),
        ["cull"] = t => t.Icon.CanvasRenderer.Cull = true,
        ["sprite"] = t => t.Icon.Sprite = Sprite.Create(t.Atlas, new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f)),
        ["material"] = t => t.Icon.Material = new Material(Graphic.DefaultGraphicMaterial) { Name = "custom" },
        ["texture destroyed"] = t => EngineObject.DestroyImmediate(t.Atlas),
        ["text"] = t => t.Label.TextValue = "changed",
        ["layout spacing"] = t => t.Row.GetBehaviour<HorizontalLayoutGroup>()!.Spacing = 30f,
        // The first cell keeps its inset from the left edge and only grows.
        ["layout resizes a cell in place"] = t => t.Row.GetBehaviour<RectTransform>()!.SizeDelta = new Vector2(400, 50),
        ["rect size"] = t => t.Icon.RectTransform.SizeDelta = new Vector2(60, 10),
        ["offset with the pivot at that corner"] = t =>
        {
            // The step draws the pivot change first, so that the offset alone has to cause the
            // next redraw. With the pivot at the lower left corner, moving the upper right corner
            // by 30 widens the icon from 40 to 70 without moving its pivot point.
            t.Icon.RectTransform.Pivot = Vector2.Zero;
            t.Scene.Host.Step();
            t.Icon.RectTransform.OffsetMax += new Vector2(30, 0);
        },
        ["local position"] = t => t.Icon.Transform.LocalPosition += new Vector3(15, 0, 0),
        ["parent scale"] = t => t.Panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f),
        ["parent rotation"] = t => t.Panel.Transform.LocalEulerAngles = new Vector3(0, 0, 30),
        ["node inactive"] = t => t.Icon.Node.SetActive(false),
        ["graphic disabled"] = t => t.Icon.Enabled = false,
        ["reparented"] = t => t.Icon.Transform.SetParent(t.Viewport.Transform, false),
        ["sibling order"] = t => t.Panel.Transform.SetAsLastSibling(),
        ["node destroyed"] = t => EngineObject.DestroyImmediate(t.Icon.Node),
        ["graphic added"] = t => t.Scene.AddGraphic<Image>("new", new(0, -100), new(30, 30)),
        ["mesh effect added"] = t => t.Icon.Node.AddBehaviour<Shadow>(),
        ["rect mask resized"] = t => t.Viewport.GetBehaviour<RectTransform>()!.SizeDelta = new Vector2(60, 100),
        ["rect mask disabled"] = t => t.RectMask.Enabled = false,
        ["stencil mask disabled"] = t => t.Mask.Enabled = false,
        ["mask graphic hidden"] = t => t.Mask.ShowMaskGraphic = false,
        ["maskable off"] = t => t.MaskImage.Transform.GetChild(0).Node.GetBehaviour<Image>()!.Maskable = false,
        ["group alpha"] = t => t.Group.Alpha = 0.25f,
        ["group disabled"] = t => t.Group.Enabled = false,
        ["group ignores the groups above"] = t => t.Group.IgnoreParentGroups = true,
    };

    /// <summary>
    /// Runs once per table entry and checks three things in order: idle frames add no walks, one
    /// frame after the change draws what a full rebuild draws, and the canvas becomes idle again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_idle_frames_is_drawn(string change)
    {
        using var scene = new WidgetScene(record: true);
        var tree = new Tree(scene);
        scene.Host.StepFrames(3);
        // The first three frames let layout and the first build settle, so walks are counted from
        // a finished state.
        int walks = scene.Canvas.Batcher!.WalkCount;
        scene.Host.StepFrames(5);
        Assert.Equal(walks, scene.Canvas.Batcher.WalkCount);
        string before = Drawn(scene.Canvas);

        s_changes[change](tree);
        scene.Host.Step();
        // Taken before the canvas is marked dirty, because the forced rebuild replaces what this
        // same canvas has drawn and serves as the reference.
        string after = Drawn(scene.Canvas);
        scene.Canvas.MarkDirty();
        Canvas.ForceUpdateCanvases();

        Assert.Equal(Drawn(scene.Canvas), after);
        // Without this, a change that has no visible effect would pass, since a stale drawing
        // would equal the rebuilt one.
        Assert.NotEqual(before, after);
        // And the canvas goes idle again.
        scene.Host.Step();
        // One frame is allowed to pass after the forced rebuild before counting; the three frames
        // after it must add no walk.
        walks = scene.Canvas.Batcher.WalkCount;
        scene.Host.StepFrames(3);
        Assert.Equal(walks, scene.Canvas.Batcher.WalkCount);
    }

    /// <summary>
    /// Moves only the node above the canvas and touches nothing inside it. The clip rectangle must
    /// still follow by the same 40 units, or the image would be cut at its former place.
    /// </summary>
    [Fact]
    public void Moving_a_world_canvas_by_its_parent_moves_its_clip_rectangles()
    {
        using var scene = new WidgetScene(record: true);
        var holder = new Node("holder");
        scene.CanvasNode.Transform.SetParent(holder.Transform, false);
        scene.Canvas.RenderMode = RenderMode.WorldSpace;
        var viewport = scene.Add("viewport", Vector2.Zero, new(100, 100));
        viewport.AddBehaviour<RectMask2D>();
        scene.AddGraphic<Image>("clipped", Vector2.Zero, new(50, 50), viewport);
        scene.Host.StepFrames(2);
        var clip = scene.Canvas.Batches[0].Clip!.Value;

        holder.Transform.Position = new Vector3(40, 0, 0);
        scene.Host.Step();
        Assert.Equal(clip.XMin + 40, scene.Canvas.Batches[0].Clip!.Value.XMin, 3);
    }

    /// <summary>
    /// The group sits outside the canvas's own tree, so the canvas has to notice a change above its
    /// root. The white image's vertex alpha goes from 1 to 0.5, and disabling the group restores 1
    /// although its alpha is still 0.5.
    /// </summary>
    [Fact]
    public void A_group_above_a_canvas_fades_it()
    {
        using var scene = new WidgetScene(record: true);
        var holder = new Node("holder");
        var group = holder.AddBehaviour<CanvasGroup>();
        scene.CanvasNode.Transform.SetParent(holder.Transform, false);
        scene.AddGraphic<Image>("image", Vector2.Zero, new(50, 50));
        scene.Host.StepFrames(3);

        group.Alpha = 0.5f;
        scene.Host.Step();
        Assert.Equal(0.5f, scene.Canvas.Mesh!.Colors[0].A, 3);
        group.Enabled = false;
        scene.Host.Step();
        Assert.Equal(1f, scene.Canvas.Mesh!.Colors[0].A, 3);
    }

    /// <summary>What the canvas hands the renderer: its batches and the mesh's vertices.</summary>
    private static string Drawn(Canvas canvas)
    {
        // Two canvases states are equal when this text is equal, so anything left out of it goes
        // unchecked.
        var text = new StringBuilder();
        foreach (var batch in canvas.Batches)
            text.Append(CultureInfo.InvariantCulture, $"{batch.Material.Name} {batch.Material.Shader.Name} [{string.Join(' ', batch.Material.EnabledKeywords)}] ")
                .Append(CultureInfo.InvariantCulture, $"{batch.Texture.Name} {batch.Texture.IsDestroyed} {batch.Clip} {batch.IndexCount}\n");
        // Vertices are left out when there are no batches, because nothing would then be drawn
        // from the mesh.
        if (canvas.Mesh is { } mesh && canvas.Batches.Count > 0)
        {
            var positions = mesh.Vertices;
            var colors = mesh.Colors;
            var uvs = mesh.Uv;
            // Positions are rounded to 0.01 and texture coordinates to 0.001, so rounding noise
            // between two builds does not count as a difference. Colours are written without
            // rounding.
            for (int i = 0; i < positions.Length; i++)
                text.Append(CultureInfo.InvariantCulture, $"{positions[i].X:0.00},{positions[i].Y:0.00} {colors[i]} {uvs[i].X:0.000},{uvs[i].Y:0.000}\n");
        }
        return text.ToString();
    }
}
