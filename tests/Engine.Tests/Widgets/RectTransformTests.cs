/*
 * Checks the arithmetic that turns anchors, pivot, size delta and anchored position into a
 * rectangle, along with the canvas scaler and the mirroring utility. Each test opens an engine
 * fixture before creating nodes and builds small hierarchies by hand. Rect is relative to the
 * node's own pivot while LocalPosition is relative to the parent's, and the expected values depend
 * on keeping the two apart. The data tables feed the theories through MemberData.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;

namespace Engine.Tests.Widgets;

public sealed class RectTransformTests
{
    /// <summary>
    /// Size is the parent size times the anchor span, plus the size delta; the rect starts at minus
    /// pivot times size. In the sixth row that gives 400 * 1 + 0 by 200 * 0 + 30, starting at
    /// (-200, -30). The pivot's reference point lies between the anchors at the pivot's fraction,
    /// here the middle of the top edge at (0, 100), and the anchored position of (0, -5) moves it
    /// to (0, 95).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // parent size, anchor min, anchor max, pivot, anchored position, size delta => rect (local), local position
        { new(400, 200), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50), Vector2.Zero },
        { new(400, 200), Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-200, -100, 400, 200), Vector2.Zero },
        { new(400, 200), Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(-190, -95, 380, 190), Vector2.Zero },
        { new(400, 200), Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 50), new Rect(0, 0, 50, 50), new(-190, -80) },
        { new(400, 200), Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 50), new Rect(-50, -50, 50, 50), new(190, 90) },
        { new(400, 200), new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 30), new Rect(-200, -30, 400, 30), new(0, 95) },
        { new(300, 300), new(0.25f, 0.25f), new(0.75f, 0.75f), new(0, 0), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 150, 150), new(-75, -75) },
    };

    /// <summary>
    /// Each string both names the test case and picks a branch of the switch below, so the two must
    /// stay in step.
    /// </summary>
    public static TheoryData<string> SizeOnlyChanges => new() { "offset max", "offset min", "inset from the left edge" };

    [Theory]
    [MemberData(nameof(SizeOnlyChanges))]
    public void A_size_change_that_leaves_the_position_alone_still_reaches_the_children_and_listeners(string change)
    {
        using var engine = new EngineFixture();
        var rt = RectTransform.Of(new Node("parent"));
        // A pivot at the corner that stays put, so only the size moves.
        rt.Pivot = change == "offset min" ? Vector2.One : Vector2.Zero;
        var child = RectTransform.Of(new Node("child"));
        child.Transform.SetParent(rt.Transform, false);
        // Anchors at opposite corners and a zero size delta make the child exactly as large as its
        // parent, so its width shows whether the change came through.
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        int changes = 0;
        // Subscribed after the set-up, so only the change under test is counted.
        rt.Changed += _ => changes++;
        var position = rt.Transform.LocalPosition;

        switch (change)
        {
            // Moving one edge by 30 takes the width from 100 to 130, while the pivot on the
            // opposite edge stays where it was.
            case "offset max": rt.OffsetMax += new Vector2(30, 0); break;
            case "offset min": rt.OffsetMin -= new Vector2(30, 0); break;
            default: rt.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 0, 130); break;
        }

        Assert.Equal(position, rt.Transform.LocalPosition);
        Assert.Equal(130, rt.Rect.Width);
        // Exactly one notification: a missed one and a doubled one both fail.
        Assert.Equal(1, changes);
        Assert.Equal(130, child.Rect.Width);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_offsets_place_the_rect_in_its_parent(
        Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedLocal)
    {
        using var engine = new EngineFixture();
        var parent = RectTransform.Of(new Node("parent"));
        parent.SizeDelta = parentSize;
        var node = new Node("child");
        node.Transform.SetParent(parent.Transform, false);
        var rt = RectTransform.Of(node);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchored;
        Assert.Equal(expectedRect, rt.Rect);
        // Only x and y are compared, as the layout table says nothing about depth.
        Assert.Equal(expectedLocal, new Vector2(node.Transform.LocalPosition.X, node.Transform.LocalPosition.Y));
    }

    [Fact]
    public void Resizing_the_parent_moves_and_stretches_anchored_children()
    {
        using var engine = new EngineFixture();
        var parent = RectTransform.Of(new Node("parent"));
        parent.SizeDelta = new Vector2(200, 100);
        var node = new Node("stretch");
        node.Transform.SetParent(parent.Transform, false);
        var rt = RectTransform.Of(node);
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(-10, 20);
        // Resized after the child is set up, so the values below prove that the child follows
        // later changes of its parent.
        parent.SizeDelta = new Vector2(400, 300);
        // The anchors span the full width, so the child is 400 - 10 wide.
        Assert.Equal(390, rt.Rect.Width);
        // The child hangs on the bottom edge, which lies 300 / 2 below the parent's centre.
        Assert.Equal(-150, node.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Offsets_and_a_directly_written_position_read_back_consistently()
    {
        using var engine = new EngineFixture();
        var rt = RectTransform.Of(new Node("n"));
        rt.OffsetMin = new Vector2(-30, -10);
        rt.OffsetMax = new Vector2(30, 10);
        // The size is the distance between the offsets, 30 - (-30) by 10 - (-10). They lie evenly
        // around the centre pivot, so the anchored position stays zero.
        Assert.Equal(new Vector2(60, 20), rt.SizeDelta);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        // Writes the transform directly, past the layout properties; the anchored position has to
        // pick it up.
        rt.Transform.LocalPosition = new Vector3(5, 7, 0);
        Assert.Equal(new Vector2(5, 7), rt.AnchoredPosition);
    }

    /// <summary>
    /// A match of 0 takes the width ratio and 1 the height ratio; values between blend them as
    /// powers. For 2668x750 the ratios are 2 and 1, and a match of 0.5 gives 2^0.5 * 1^0.5 =
    /// 1.41421 rather than the average of 1.5.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 0f, 1f)]
    [InlineData(2668, 1500, 0.5f, 2f)]
    [InlineData(1334, 1500, 0f, 1f)]
    [InlineData(1334, 1500, 1f, 2f)]
    [InlineData(2668, 750, 0.5f, 1.41421f)]
    public void The_scaler_matches_width_height_or_a_blend_of_both(int width, int height, float match, float expected)
    {
        using var engine = new EngineFixture();
        var scaler = new Node("canvas").AddBehaviour<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        // Guards the default resolution, on which the expected factors in the table rest.
        Assert.Equal(new Vector2(1334, 750), scaler.ReferenceResolution);
        Assert.Equal(expected, scaler.FactorFor(new Vector2(width, height)), 4);
    }

    [Fact]
    public void A_root_canvas_fills_the_screen_in_scaled_units()
    {
        using var engine = new EngineFixture();
        var node = new Node("canvas");
        var canvas = node.AddBehaviour<Canvas>();
        var scaler = node.AddBehaviour<CanvasScaler>();
        // Half of the 1334x750 screen in each direction, which makes the scale factor 2.
        scaler.ReferenceResolution = new Vector2(667, 375);
        scaler.Apply();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(667, 375), canvas.RectTransform.Rect.Size);
        var corners = new Vector3[4];
        canvas.RectTransform.GetWorldCorners(corners);
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        // World corners are in screen pixels while the rect above is in canvas units: 667 * 2 by
        // 375 * 2.
        Assert.Equal(new Vector3(1334, 750, 0), corners[2]);
    }

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, int> Flips => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta, axis
        { new(0, 0), new(0.2f, 1), new(0, 0.5f), new(10, 5), new(30, -20), 0 },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.25f, 0.75f), new(-40, 12), new(60, 40), 0 },
        { new(0.1f, 0.6f), new(0.3f, 0.9f), new(1, 0), new(7, -3), new(0, 10), 1 },
    };

    [Theory]
    [MemberData(nameof(Flips))]
    public void Flipping_a_layout_on_an_axis_puts_its_rectangle_on_the_mirror_side_of_the_parent(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, int axis)
    {
        using var engine = new EngineFixture();
        var parent = RectTransform.Of(new Node("parent"));
        parent.SizeDelta = new Vector2(400, 200);
        var rt = RectTransform.Of(new Node("child"));
        rt.Transform.SetParent(parent.Transform, false);
        var grandchild = RectTransform.Of(new Node("grandchild"));
        grandchild.Transform.SetParent(rt.Transform, false);
        // An off-centre pivot, so that a flip of this node would be visible.
        grandchild.Pivot = new Vector2(0.2f, 0.2f);
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta) = (anchorMin, anchorMax, pivot, position, sizeDelta);
        var before = InParent(rt);

        // Not recursive, so the grandchild's pivot must come through unchanged.
        RectTransformUtility.FlipLayoutOnAxis(rt, axis, keepPositioning: false, recursive: false);

        var after = InParent(rt);
        // Mirroring about the parent's centre swaps the edges, so the new minimum is minus the old
        // maximum. In the first row the rect runs from -190 to -80 and ends up from 80 to 190.
        var expected = axis == 0
            ? new Rect(-before.XMax, before.YMin, before.Width, before.Height)
            : new Rect(before.XMin, -before.YMax, before.Width, before.Height);
        Assert.Equal(expected.XMin, after.XMin, 3);
        Assert.Equal(expected.YMin, after.YMin, 3);
        Assert.Equal(expected.Width, after.Width, 3);
        Assert.Equal(expected.Height, after.Height, 3);
        Assert.Equal(new Vector2(0.2f, 0.2f), grandchild.Pivot);

        // A second flip on the same axis turns the pivot back to its first value, since 1 - (1 -
        // p) = p. This one is recursive, so the grandchild's 0.2 becomes 0.8 on that axis only.
        RectTransformUtility.FlipLayoutOnAxis(rt, axis, keepPositioning: true, recursive: true);
        Assert.Equal(pivot, rt.Pivot);
        Assert.Equal(axis == 0 ? new Vector2(0.8f, 0.2f) : new Vector2(0.2f, 0.8f), grandchild.Pivot);
    }

    /// <summary>The rect's rectangle in its parent's space.</summary>
    private static Rect InParent(RectTransform rt)
    {
        // Adds the pivot's place in the parent to a rect measured from that pivot. Rotation and
        // scale are left out, so it holds only for nodes that have neither.
        var r = rt.Rect;
        var p = rt.Transform.LocalPosition;
        return new Rect(r.XMin + p.X, r.YMin + p.Y, r.Width, r.Height);
    }
}
