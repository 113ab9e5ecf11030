/*
 * Pins down the transform maths and the node hierarchy: the Euler angle convention, composition
 * through parents, reparenting, sibling order, path lookup and look rotations. Each test builds a
 * few nodes inside a running EngineFixture, sets local values and compares the derived world
 * values through Near. The fixture is made per test and disposed after it, so nodes with the same
 * name in two tests do not meet.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly EngineFixture m_engine = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Compares by distance, since the trigonometry leaves rounding errors. For Euler angles the
    /// tolerance is in degrees, and 360 does not count as equal to 0.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The first three numbers are degrees about x, y and z, the last three the expected forward
    /// vector. Unrotated forward is +z, so a half turn about y gives -z.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]     // yaw right turns forward to +x
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]    // pitch down turns forward to -y
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]     // roll leaves forward alone
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_follow_the_left_handed_y_up_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        var node = new Node("n");
        node.Transform.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), node.Transform.Forward);
    }

    /// <summary>
    /// Angles must come back in the form they went in: 350 returns as 350 and not as -10. The
    /// pitches stay clear of 90 degrees, where yaw and roll can't be told apart.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(0f, 270f, 120f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Vector3 angles = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));
        Near(new Vector3(x, y, z), angles);
    }

    [Fact]
    public void World_values_compose_through_parents_and_survive_reparenting()
    {
        var parent = new Node("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new Node("child");
        // With worldPositionStays false the child keeps its local values and is carried along by
        // the parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale, rotation, then translation: (0, 0, 1) doubles to (0, 0, 2), the yaw of 90 turns
        // it to (2, 0, 0), and the parent's position adds 10.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);

        // Detaching keeps the world values by default, so the parent's scale of 2 moves into the
        // child's local scale.
        child.Transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Contains(child, child.Scene.RootNodes);
    }

    [Fact]
    public void A_node_cannot_become_its_own_descendant()
    {
        var a = new Node("a");
        var b = new Node("b");
        b.Transform.SetParent(a.Transform);
        // b already hangs below a, so this would close a loop and cut both off from any root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Find_by_path_and_sibling_order()
    {
        var root = new Node("root");
        var first = new Node("first");
        var second = new Node("second");
        first.Transform.SetParent(root.Transform);
        second.Transform.SetParent(root.Transform);
        // Moves second ahead of first, which was attached earlier.
        second.Transform.SetAsFirstSibling();
        Assert.Same(second.Transform, root.Transform.GetChild(0));
        Assert.Same(first.Transform, root.Transform.Find("first"));
        // Node.Find takes a path that starts at a root node, whereas Transform.Find starts below
        // the transform it is called on.
        Assert.Same(second, Node.Find("root/second"));
        // A path that matches just in part gives null, not the last node reached.
        Assert.Null(root.Transform.Find("first/missing"));
    }

    [Fact]
    public void Look_rotation_of_a_zero_direction_is_identity()
    {
        Assert.Equal(Quaternion.Identity, EulerAngles.LookRotation(Vector3.Zero, Vector3.UnitY));
        var node = new Node("n");
        // The node sits at the origin, so the direction (0, 0, -5) normalises to (0, 0, -1), a
        // half turn from the default forward.
        node.Transform.LookAt(new Vector3(0, 0, -5));
        Near(new Vector3(0, 0, -1), node.Transform.Forward);
    }
}
