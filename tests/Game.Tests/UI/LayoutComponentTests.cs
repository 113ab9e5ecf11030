/*
 * Checks UI layout and animation behaviours by building small node trees in code and comparing the
 * resulting rects, colours and geometry with numbers worked out by hand. Canvas and Child build
 * the trees, and ProbeMesh exposes a graphic's vertices without drawing. Tests that depend on time
 * advance the inherited m_host, while the others read the result straight after the call. Order
 * matters in the set-up: some behaviours act as soon as they become active, so their fields are
 * filled while their node is still inactive.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

public sealed class LayoutComponentTests : HeadlessHostTest
{
    public LayoutComponentTests()
        : base("layout-parts-")
    {
    }

    /// <summary>
    /// Calls OnPopulateMesh directly with a fresh VertexHelper, so each Build returns the current
    /// geometry without needing a canvas or a frame.
    /// </summary>
    private sealed class ProbeMesh : UICanvasMesh
    {
        /// <summary>The vertices in the order the triangles use them.</summary>
        public List<UIVertex> Build()
        {
            var vh = new VertexHelper();
            OnPopulateMesh(vh);
            var stream = new List<UIVertex>();
            vh.GetUIVertexStream(stream);
            return stream;
        }
    }

    private static Node Canvas()
    {
        var node = new Node("Canvas");
        node.AddBehaviour<Canvas>();
        return node;
    }

    /// <summary>
    /// The tests read SizeDelta as the width and height of the rect, so expected positions can be
    /// worked out from the size passed here.
    /// </summary>
    private static Node Child(Node parent, string name, Vector2 size)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        RectTransform.Of(node).SizeDelta = size;
        return node;
    }

    [Fact]
    public void A_canvas_mesh_stretches_the_mesh_bounds_over_its_rect()
    {
        var node = Child(new Node("root"), "mesh", new Vector2(100, 50));
        RectTransform.Of(node).Pivot = new Vector2(0.25f, 0.5f);
        var graphic = node.AddBehaviour<ProbeMesh>();
        graphic.Color = new Color(0, 1, 0, 1);
        // With no mesh assigned the graphic must yield no vertices at all, rather than fail or
        // draw a plain quad.
        Assert.Empty(graphic.Build());

        var mesh = new Mesh("triangle");
        // The z of 7 on the first vertex shows that depth is dropped: the expected positions all
        // have z 0.
        mesh.SetVertices([new Vector3(2, 1, 7), new Vector3(6, 1, 0), new Vector3(4, 3, 0)]);
        mesh.SetTriangles([0, 2, 1], 0);
        graphic.Mesh = mesh;
        var vertices = graphic.Build();
        // Bounds x 2..6, y 1..3: shares (0, 0), (1, 0), (0.5, 1), less the pivot, times (100, 50); the triangle's order kept.
        Assert.Equal([new Vector3(-25, -25, 0), new Vector3(25, 25, 0), new Vector3(75, -25, 0)], vertices.Select(v => v.Position));
        Assert.All(vertices, v => Assert.Equal((new Color(0, 1, 0, 1), Vector2.Zero), (v.Color, v.Uv0)));

        node.Transform.LocalPosition = new Vector3(10, 20, 0);
        // Unlike the built vertices, TransformVertex includes the node's own position: (6, 1) has
        // share (1, 0), which gives (75, -25), and adding (10, 20) makes (85, -5). The inverse
        // undoes this: (35, 45) less (10, 20) is (25, 25), share (0.5, 1), hence mesh point (4,
        // 3).
        Assert.Equal(new Vector3(85, -5, 0), graphic.TransformVertex(new Vector3(6, 1, 0)));
        Assert.Equal(new Vector3(4, 3, 0), graphic.InverseTransformVertex(new Vector3(35, 45, 0)));
    }

    [Fact]
    public void A_colour_group_colours_every_graphic_below_it_and_whitens_them_when_disabled()
    {
        var root = Child(Canvas(), "group", new Vector2(10, 10));
        var own = root.AddBehaviour<Image>();
        // Two levels down, so the group has to search the whole subtree and not just its direct
        // children.
        var below = Child(Child(root, "a", Vector2.One), "b", Vector2.One).AddBehaviour<Image>();
        var group = root.AddBehaviour<UIColorGroup>();
        group.SetColor(0.5f, 0.25f, 1f, 1f);
        Assert.Equal([new Color(0.5f, 0.25f, 1, 1), new Color(0.5f, 0.25f, 1, 1)], new[] { own.Color, below.Color });

        group.Enabled = false;
        Assert.Equal([Color.White, Color.White], new[] { own.Color, below.Color });
        // A colour set while the group is disabled is kept but not applied; the graphics stay
        // white until enabling pushes it out.
        group.SetColor(new Color(1, 0, 0, 1));
        Assert.Equal(Color.White, below.Color);
        group.Enabled = true;
        Assert.Equal(new Color(1, 0, 0, 1), below.Color);
    }

    [Fact]
    public void A_size_limit_fits_the_widest_group_plus_its_padding_within_its_limits()
    {
        var canvas = Canvas();
        var node = Child(canvas, "limited", new Vector2(10, 30));
        // The left and right padding, 12 + 8, make up the offset of 20 that is added to the widest
        // group.
        node.AddBehaviour<HorizontalLayoutGroup>().Padding = new RectOffset(12, 8);
        var limit = node.AddBehaviour<UISizeLimit>();
        limit.minWidth = 50;
        limit.maxWidth = 130;
        // Two groups of different width show that the widest counts, not the sum or the first: 120
        // + 20 = 140, which maxWidth then cuts to 130. The height of 30 must stay as it was.
        foreach (float width in new[] { 80f, 120f })
        {
            var groupNode = Child(canvas, $"group{width}", new Vector2(10, 10));
            var group = groupNode.AddBehaviour<HorizontalLayoutGroup>();
            Child(groupNode, "item", new Vector2(10, 10)).AddBehaviour<LayoutElement>().PreferredWidth = width;
            limit.groups.Add(group);
        }
        // Layout runs before drawing, which the headless host leaves out: it is run by hand between the frames.
        m_host.Step();
        // Written with its namespace because this class has a method named Canvas, which the bare
        // name would find in an expression. The step that follows lets the limit read the widths
        // just laid out.
        Engine.Widgets.Canvas.ForceUpdateCanvases();
        m_host.Step();
        Assert.Equal(20f, limit.offset);
        Assert.Equal(130f, RectTransform.Of(node).SizeDelta.X); // 120 + 20 is over the limit
        Assert.Equal(30f, RectTransform.Of(node).SizeDelta.Y);

        // Raising the limit needs only one more step, as the groups are already laid out, and the
        // uncut 140 comes through.
        limit.maxWidth = 500;
        m_host.Step();
        Assert.Equal(140f, RectTransform.Of(node).SizeDelta.X);
    }

    [Theory]
    [InlineData(TextInRectPositionEx.Direction.Left)]
    [InlineData(TextInRectPositionEx.Direction.Right)]
    [InlineData(TextInRectPositionEx.Direction.Top)]
    [InlineData(TextInRectPositionEx.Direction.Bottom)]
    public void A_text_in_a_rect_runs_from_outside_the_mask_to_inside_it_as_a_clip_drives_its_percent(TextInRectPositionEx.Direction direction)
    {
        var mask = Child(Canvas(), "mask", new Vector2(200, 40));
        var textNode = Child(mask, "text", new Vector2(60, 20));
        var text = textNode.AddBehaviour<TextEx>();
        text.FontSize = 20;
        text.text = "Scrolling news";
        var placer = textNode.AddBehaviour<TextInRectPositionEx>();
        placer.maskRectRange = RectTransform.Of(mask);
        placer.direction = direction;
        placer.space = 5;
        var rt = RectTransform.Of(textNode);
        m_host.Step();

        bool across = direction is TextInRectPositionEx.Direction.Left or TextInRectPositionEx.Direction.Right;
        // The pivot sits on the text's left edge for sideways movement and on its top edge for
        // vertical movement, so AnchoredPosition gives that edge's place relative to the mask's
        // centre.
        Assert.Equal(across ? new Vector2(0, 0.5f) : new Vector2(0.5f, 1), rt.Pivot);
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (rt.AnchorMin, rt.AnchorMax));
        // With percent 0 the text lies wholly beyond the mask's edge (mask 200 x 40, centred).
        var outside = rt.AnchoredPosition;
        switch (direction)
        {
            // Left and Top add the text's size to reach its trailing edge and expect a gap of 2
            // beyond the mask, so -102 and 22. Right and Bottom already have the pivot on the edge
            // nearest the mask and expect no gap, so 100 and -20.
            case TextInRectPositionEx.Direction.Left: Assert.Equal(-100f - 2f, outside.X + text.PreferredWidth, 3); break;
            case TextInRectPositionEx.Direction.Right: Assert.Equal(100f, outside.X, 3); break;
            case TextInRectPositionEx.Direction.Top: Assert.Equal(20f + 2f, outside.Y - text.PreferredHeight, 3); break;
            case TextInRectPositionEx.Direction.Bottom: Assert.Equal(-20f, outside.Y, 3); break;
        }
        // The end point depends on the axis alone: the left edge stops 5 inside -100, or the top
        // edge 5 below 20, whichever side the text came from.
        var end = across ? new Vector2(-95, 0) : new Vector2(0, 15);

        var clip = new AnimationClip("in", 1f);
        // The curve is bound by type and field name to a behaviour on the child node "text", while
        // the animation itself runs on the mask.
        clip.AddCurve("text", new BehaviourField(nameof(TextInRectPositionEx), nameof(TextInRectPositionEx.posPercent)),
            new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)));
        var animation = mask.AddBehaviour<ClipAnimation>();
        animation.AddClip(clip, "in");
        animation.Play("in");
        // 60 frames of 0.025 s make 1.5 s, past the clip's single second, so the percent must hold
        // at 1.
        m_host.StepFrames(60, 0.025f);
        Assert.Equal(1f, placer.posPercent);
        Assert.True(Vector2.Distance(end, rt.AnchoredPosition) < 1e-3f, $"{rt.AnchoredPosition}");

        // Disabling moves the text to this percent at once; 0.5 is halfway between the start and
        // the end point, with no step in between.
        placer.posPercentOnDisable = 0.5f;
        placer.Enabled = false;
        Assert.True(Vector2.Distance((outside + end) / 2f, rt.AnchoredPosition) < 1e-3f, $"{rt.AnchoredPosition}");
    }

    [Fact]
    public void A_longer_text_moves_its_start_further_out()
    {
        var mask = Child(Canvas(), "mask", new Vector2(200, 40));
        var textNode = Child(mask, "text", new Vector2(60, 20));
        var text = textNode.AddBehaviour<TextEx>();
        text.text = "ab";
        var placer = textNode.AddBehaviour<TextInRectPositionEx>();
        placer.maskRectRange = RectTransform.Of(mask);
        m_host.Step();
        float shortStart = RectTransform.Of(textNode).AnchoredPosition.X;

        // No step runs before the position is read, so the new preferred width must already have
        // moved the start.
        text.text = "a much longer line of text";
        Assert.Equal(-102f - text.PreferredWidth, RectTransform.Of(textNode).AnchoredPosition.X, 3);
        Assert.True(RectTransform.Of(textNode).AnchoredPosition.X < shortStart);
    }

    [Fact]
    public void A_toggle_tool_switches_its_groups_against_each_other()
    {
        var a = new Node("a");
        var b = new Node("b");
        var c = new Node("c");
        var holder = new Node("holder");
        // The holder stays inactive while the lists and the start flag are filled, because
        // activating it applies the start state.
        holder.SetActive(false);
        var tool = holder.AddBehaviour<ToggleActiveTool>();
        tool.group1.Add(a);
        tool.group2.AddRange([b, c]);
        tool.isStartActiveGroup1 = false;
        holder.SetActive(true);
        Assert.Equal([false, true, true], new[] { a.ActiveSelf, b.ActiveSelf, c.ActiveSelf });

        tool.ToggleActive();
        Assert.Equal([true, false, false], new[] { a.ActiveSelf, b.ActiveSelf, c.ActiveSelf });
        tool.ToggleActive();
        Assert.Equal([false, true, true], new[] { a.ActiveSelf, b.ActiveSelf, c.ActiveSelf });
        tool.SetAllSameActiveState(true);
        Assert.Equal([true, true, true], new[] { a.ActiveSelf, b.ActiveSelf, c.ActiveSelf });
    }

    [Fact]
    public void A_scale_round_colour_animates_by_its_curves_at_the_fixed_step()
    {
        var node = Child(Canvas(), "pulse", new Vector2(10, 10));
        node.Transform.LocalScale = new Vector3(2, 2, 2);
        var image = node.AddBehaviour<Image>();
        // Inactive during set-up, so that the curves are in place and the base scale of 2 is known
        // when enabling takes its first step.
        node.SetActive(false);
        var pulse = node.AddBehaviour<UIScaleRoundColor>();
        // The curve's value is added to the starting scale, not multiplied by it: 2 + 0.02 after
        // the first step.
        pulse._Scale = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        pulse._Color = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0));
        // Degrees per step, not per second: 5 after one step and 30 after six.
        pulse.RotationSpeed = new Vector3(0, 0, 5);
        node.SetActive(true);
        // Enabling does one step of 0.02 s.
        Assert.Equal(new Vector3(2.02f), node.Transform.LocalScale);
        Assert.Equal(5f, node.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(0.98f, image.Color.A, 4);

        // Five frames of one fixed step each, on top of the step done on enabling, make six: 6 x
        // 0.02 = 0.12.
        m_host.StepFrames(5, 0.02f);
        Assert.Equal(0.12f, pulse.timer, 4);
        Assert.Equal(2.12f, node.Transform.LocalScale.X, 4);
        Assert.Equal(30f, node.Transform.LocalEulerAngles.Z, 2);

        pulse.Enabled = false;
        Assert.Equal(new Vector3(2, 2, 2), node.Transform.LocalScale);
    }
}
