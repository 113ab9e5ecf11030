/*
 * Checks the geometric helpers for transforms, rectangles and cameras by calling them from C# on
 * small scenes and comparing with worked numbers. Mapping into the interface depends on the static
 * game configuration, so the constructor and Dispose both reset it; one test maps points before
 * GameConfig.Init and another after Init and one host step. Results that carry floating-point
 * error go through Round, a precision argument or Vector3Comparer.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.Script;

/// <summary>The geometric node extensions on a headless engine.</summary>
public sealed class NodeExtensionTests : HeadlessHostTest
{

    public NodeExtensionTests()
        : base("node-extension-tests-")
    {
        GameConfig.Reset();
    }

    /// <summary>
    /// Does the whole cleanup itself and does not call the base method. The host stops before the
    /// configuration is reset, and the temporary directory is deleted last, once the host no longer
    /// runs.
    /// </summary>
    public override void Dispose()
    {
        m_host.Dispose();
        GameConfig.Reset();
        // Initialising the configuration sets the log level from it.
        Debuger.LogLevel = Debuger.Level.LOG;
        Directory.Delete(m_root, recursive: true);
    }

    /// <summary>
    /// Passing false keeps the child's local values, so it takes on its parent's rotation and
    /// position. The rotation test relies on this.
    /// </summary>
    private static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        return node;
    }

    [Fact]
    public void GetPath_names_the_nodes_below_the_ancestor_whose_parent_is_given()
    {
        var root = new Node("root");
        var a = Child(root, "a");
        var b = Child(a, "b");
        var c = Child(b, "c");
        // The walk upwards stops at the node whose parent is the given one and leaves that node
        // out. With root, a, b, c, the path of c from a is just c, since b is a's direct child.
        // Null matches the parent of root, so root itself is dropped.
        Assert.Empty(a.Transform.GetPath(root.Transform));
        Assert.Equal(["c"], c.Transform.GetPath(a.Transform));
        Assert.Equal(["a", "b", "c"], c.Transform.GetPath(null));
        Assert.Empty(root.Transform.GetPath(null));
    }

    /// <summary>
    /// Points run row by row from the top left: x is half the remainder of anchor / 3, and y is 1
    /// minus half the quotient. Anchor 5 has remainder 2 and quotient 1, giving (1, 0.5). Values
    /// outside 0 to 8 leave the anchors as they were.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(1, 0.5f, 1f)]
    [InlineData(2, 1f, 1f)]
    [InlineData(3, 0f, 0.5f)]
    [InlineData(4, 0.5f, 0.5f)]
    [InlineData(5, 1f, 0.5f)]
    [InlineData(6, 0f, 0f)]
    [InlineData(7, 0.5f, 0f)]
    [InlineData(8, 1f, 0f)]
    [InlineData(-1, 0.25f, 0.75f)]
    [InlineData(9, 0.25f, 0.75f)]
    public void SetAnchor_puts_both_anchors_on_one_of_nine_points(int anchor, float x, float y)
    {
        var rect = RectTransform.Of(new Node("r"));
        // The starting anchors are none of the nine points, so an untouched rectangle can be told
        // from a changed one. The odd pivot shows that it is not moved along.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.25f, 0.75f);
        rect.Pivot = new Vector2(0.1f, 0.2f);
        rect.SetAnchor(anchor);
        Assert.Equal(new Vector2(x, y), rect.AnchorMin);
        Assert.Equal(new Vector2(x, y), rect.AnchorMax);
        Assert.Equal(new Vector2(0.1f, 0.2f), rect.Pivot);
    }

    [Fact]
    public void Rotation_helpers_work_on_world_or_local_angles_as_named()
    {
        var parent = new Node("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = Child(parent, "child");
        // Despite its name this clears the world rotation. Under a parent turned by 90 degrees the
        // local angle must become -90, which reads as 270.
        child.Transform.SetLocalRotationOne();
        Assert.True(Quaternion.Dot(Quaternion.Identity, child.Transform.Rotation) > 0.99999f);
        Assert.Equal(270f, child.Transform.GetLocalEulerAngleY(), 3);

        var turned = new Node("turned");
        turned.Transform.SetLocalEulerAngle(10, 20, 30);
        turned.Transform.SetLocalEulerAngleY(45);
        Assert.Equal(new Vector3(10, 45, 30), Round(turned.Transform.GetLocalEulerAngleOrigin()));

        // The angle runs from +X towards +Z, so a point on +Z gives 90 and one on -X gives 180.
        // The node's own turn of 45 degrees does not show in either result.
        Assert.Equal(90f, turned.Transform.AngleYLocalToPos(new Vector3(0, 0, 5)), 3);
        Assert.Equal(180f, turned.Transform.AngleYLocalToPos(new Vector3(-5, 0, 0)), 3);
    }

    [Fact]
    public void Scale_helpers_keep_the_node_active()
    {
        var node = new Node("n");
        node.Transform.SetLocalScaleVal(2);
        Assert.Equal(new Vector3(2, 2, 2), node.Transform.LocalScale);
        // Hiding sets the scale to zero and leaves the node active, so its behaviours are not
        // switched off.
        node.Transform.ShowHideByScale(false);
        Assert.Equal(Vector3.Zero, node.Transform.LocalScale);
        Assert.True(node.ActiveSelf);
    }

    [Fact]
    public void A_zero_target_direction_gives_a_not_a_number_angle()
    {
        var node = new Node("n");
        node.Transform.SetTargetDirection(0, 0, 0, out float y);
        Assert.True(float.IsNaN(y));
        // Here the angle is measured from +Z, so +X gives 90, unlike AngleYLocalToPos, where +Z
        // does.
        node.Transform.SetTargetDirection(1, 0, 0, out y);
        Assert.Equal(90f, y, 3);
    }

    [Fact]
    public void ScreenToWorldPoint_meets_the_ground_or_looks_99_units_ahead()
    {
        var node = new Node("camera");
        // From a height of 10 and tilted by 45 degrees, the view ray can reach the ground plane at
        // y = 0.
        node.Transform.Position = new Vector3(3, 10, -4);
        node.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        var camera = node.AddBehaviour<Camera>();
        camera.ScreenToWorldPoint(100, 200, out _, out float groundY, out _);
        Assert.Equal(0f, groundY, 4);

        // An orthographic camera does not look for the ground: the screen centre maps to the point
        // 99 units along its forward axis.
        camera.Orthographic = true;
        camera.ScreenToWorldPoint(Screen.Width / 2f, Screen.Height / 2f, out float x, out float y, out float z);
        Assert.Equal(node.Transform.Position + node.Transform.Forward * 99f, new Vector3(x, y, z), new Vector3Comparer(1e-3f));

        // With the camera disabled, the ref overload leaves the caller's value alone, while the
        // out overload has to assign something and gives zero.
        camera.Enabled = false;
        var kept = new Vector3(7, 8, 9);
        camera.ScreenToWorldPoint(1, 2, ref kept);
        Assert.Equal(new Vector3(7, 8, 9), kept);
        camera.ScreenToWorldPoint(1, 2, out x, out y, out z);
        Assert.Equal(Vector3.Zero, new Vector3(x, y, z));
    }

    [Fact]
    public void An_unknown_layer_selects_only_layer_31()
    {
        var camera = new Node("camera").AddBehaviour<Camera>();
        camera.SetCameraCullingMaskOneLayer("NoSuchLayer");
        // Only bit 31 is set, which is int.MinValue as a signed number. It equals 1 << -1 in C#,
        // where the shift count is taken modulo 32. The known layer UI is number 5.
        Assert.Equal(int.MinValue, camera.CullingMask);
        camera.SetCameraCullingMaskOneLayer("UI");
        Assert.Equal(1 << 5, camera.CullingMask);
    }

    [Fact]
    public void Mapping_into_the_interface_answers_zero_before_the_configuration_is_initialised()
    {
        var canvas = new Node("canvas").AddBehaviour<Canvas>();
        var item = Child(canvas.Node, "item");
        var rect = RectTransform.Of(item);
        rect.SizeDelta = new Vector2(40, 20);
        rect.Pivot = new Vector2(0.25f, 0.5f);
        Assert.Equal(Vector2.Zero, new Vector3(5, 5, 5).GetUIPosition(canvas));
        Assert.Equal(Vector2.Zero, item.Transform.GetUIPosition());
        // The order is left, bottom, right, top. A pivot of 0.25 across 40 puts the left edge at
        // -10 and the right at 30; 0.5 across 20 gives -10 and 10.
        Assert.Equal(new Vector4(-10, -10, 30, 10), rect.GetUIBorder());
    }

    [Fact]
    public void Once_initialised_world_points_map_into_the_main_interface_root()
    {
        var canvas = new Node("MainUI").AddBehaviour<Canvas>();
        var scaler = canvas.Node.AddBehaviour<CanvasScaler>();
        // The configuration must be set before the mapping calls, and the step runs one frame with
        // the new canvas before anything is measured.
        GameConfig.Init(new GameData { MainUI = canvas, MainUIRoot = canvas.RectTransform, MainUIScaler = scaler });
        m_host.Step();
        var camera = new Node("camera").AddBehaviour<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var target = new Node("target");
        target.Transform.Position = new Vector3(1, 2, 0);

        Vector3 screen = camera.WorldToScreenPoint(target.Transform.Position);
        // Screen points count from a corner but the interface root from the screen centre, so half
        // the screen size is taken off.
        Vector2 expected = new(screen.X - Screen.Width / 2f, screen.Y - Screen.Height / 2f);
        Vector2 mapped = target.Transform.GetUIPosition(camera);
        Assert.Equal(expected.X, mapped.X, 2);
        Assert.Equal(expected.Y, mapped.Y, 2);

        // The overlay canvas has no camera: world x and y are screen pixels.
        var item = new Node("item");
        item.Transform.SetParent(canvas.Transform, false);
        var rect = RectTransform.Of(item);
        rect.SizeDelta = new Vector2(40, 20);
        rect.AnchoredPosition = new Vector2(100, 50);
        // The item is centred on (100, 50), so half its size of 40 by 20 either way gives 80 to
        // 120 and 40 to 60.
        Assert.Equal(new Vector4(80, 40, 120, 60), Round(rect.GetUIBorder()));
        rect.GetRectWithPixel(out _, out _, out float width, out _, out float widthPixel, out float heightPixel);
        // The plain width stays 40, while the pixel sizes scale with the screen; on a screen of
        // 1334 by 750 they would be 40 and 20.
        Assert.Equal((40f, 40f * Screen.Width / 1334f, 20f * Screen.Height / 750f), (width, widthPixel, heightPixel));
    }

    [Fact]
    public void Copying_an_anchored_position_within_a_tenth_of_a_thousandth_moves_nothing()
    {
        var rect = RectTransform.Of(new Node("r"));
        rect.AnchoredPosition = new Vector2(10, 10);
        // True means the rectangle was already close enough and was not written: the offset of
        // 0.00005 is below 0.0001. False means the position was copied.
        Assert.True(rect.CopyAnchoredPosition(new Vector2(10.00005f, 10)));
        Assert.Equal(new Vector2(10, 10), rect.AnchoredPosition);
        Assert.False(rect.CopyAnchoredPosition(new Vector2(12, 10)));
        Assert.Equal(new Vector2(12, 10), rect.AnchoredPosition);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3), MathF.Round(v.W, 3));

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Points within the tolerance count as equal and equal values must share a hash code, so a
        /// constant is the one simple choice that keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
