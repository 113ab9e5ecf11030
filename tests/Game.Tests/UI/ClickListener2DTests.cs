/*
 * Checks how ClickListener2D turns pointer presses and releases into press-down, click and
 * press-up calls for nodes with 2D colliders. The constructor lays out three colliders and one
 * interface image; a test creates the dispatcher with its camera, registers logging handlers and
 * then drives the pointer. The dispatcher is reached through static methods and a static instance,
 * so it has to exist before handlers are registered, and the instance is reset before each test.
 * The log records the node and the world point passed to each handler.
 */
using System.Globalization;
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>
/// Taps on 2D colliders through the host's pointer. The dispatcher's camera is orthographic with 3.75 units above
/// the centre, so 100 screen pixels are one world unit and the screen centre (667, 375) looks at the origin.
/// </summary>
public sealed class ClickListener2DTests : IDisposable
{
    private static readonly Vector2 Red = new(867, 375);      // world (2, 0)
    private static readonly Vector2 Blue = new(467, 375);     // world (-2, 0)
    private static readonly Vector2 Empty = new(667, 600);    // world (0, 2.25): no collider
    private static readonly Vector2 Panel = new(667, 100);    // an interface image over the collider "under"

    private readonly PointerScene m_scene = new(0.125f);
    private readonly List<string> m_log = [];

    public ClickListener2DTests()
    {
        // The instance is static and outlives a test. Without the reset, a dispatcher left from an
        // earlier test would keep its place and the new one would stay inert.
        ClickListener2D.ResetInstance();
        // The image is placed relative to the screen centre, 275 pixels below it, which is exactly
        // where the collider "under" appears at world y -2.75.
        m_scene.Add("panel", Panel - PointerScene.Centre, new Vector2(200, 100)).AddBehaviour<Image>();
        Collider("red", new Vector2(2, 0));
        Collider("blue", new Vector2(-2, 0));
        Collider("under", new Vector2(0, -2.75f));
    }

    public void Dispose() => m_scene.Dispose();

    private static Node Collider(string name, Vector2 at)
    {
        var node = new Node(name);
        node.Transform.Position = new Vector3(at, 0f);
        node.AddBehaviour<BoxCollider2D>();
        return node;
    }

    /// <summary>
    /// Call this before Register: registrations made while no dispatcher exists are dropped. The
    /// camera is added first, to the same node, and looks at the colliders from z -10.
    /// </summary>
    private static ClickListener2D Dispatcher()
    {
        var node = new Node("Camera2D");
        node.Transform.Position = new Vector3(0, 0, -10);
        var camera = node.AddBehaviour<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.75f;
        return node.AddBehaviour<ClickListener2D>();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, so the expected strings match on any machine.
    /// </summary>
    private ClickListener2D.EventDelegate Logs(string what) =>
        (target, point) => m_log.Add(string.Create(CultureInfo.InvariantCulture, $"{what} {target.Name} ({point.X:0.##}, {point.Y:0.##})"));

    private void Register(string node, string handlers)
    {
        var target = GameObjectNamed(node);
        foreach (var handler in handlers.Split(','))
        {
            switch (handler)
            {
                case "down": ClickListener2D.AddPressDown(target, Logs("down")); break;
                case "click": ClickListener2D.AddClick(target, Logs("click")); break;
                case "up": ClickListener2D.AddPressUp(target, Logs("up")); break;
            }
        }
    }

    private static Node GameObjectNamed(string name) => Node.Find(name)!;

    /// <summary>
    /// Any name without a case of its own, "empty" included, gives the point without a collider.
    /// </summary>
    private static Vector2 Where(string place) => place switch
    {
        "red" => Red,
        "blue" => Blue,
        "panel" => Panel,
        _ => Empty,
    };

    /// <summary>
    /// A click needs press and release on the same node, while press-up goes to the pressed node
    /// wherever the pointer is released, with the point of release. Without a press-down handler
    /// neither of them is called. The interface image stops a press from reaching the collider
    /// below it, but not the release of a press begun elsewhere.
    /// </summary>
    [Theory]
    [InlineData("click", "red", "red", new string[0])]
    [InlineData("down,click,up", "red", "red", new[] { "down red (2, 0)", "click red (2, 0)", "up red (2, 0)" })]
    [InlineData("down,click,up", "red", "empty", new[] { "down red (2, 0)", "up red (0, 2.25)" })]
    [InlineData("down,click,up", "red", "blue", new[] { "down red (2, 0)", "up red (-2, 0)" })]
    [InlineData("down,click,up", "red", "panel", new[] { "down red (2, 0)", "up red (0, -2.75)" })]
    [InlineData("down,click,up", "panel", "panel", new string[0])]
    [InlineData("click,up", "red", "red", new string[0])]
    [InlineData("down", "empty", "red", new string[0])]
    public void A_press_and_release_give_these_calls(string handlers, string pressAt, string releaseAt, string[] expected)
    {
        Dispatcher();
        foreach (var node in new[] { "red", "blue", "under" }) Register(node, handlers);
        m_scene.Press(Where(pressAt));
        m_scene.Frames(2);
        m_scene.Release(Where(releaseAt));
        m_scene.Frames(1);
        Assert.Equal(expected, m_log);
    }

    [Fact]
    public void The_first_registration_of_a_node_stands_and_removing_takes_the_entry_whatever_the_handler()
    {
        Dispatcher();
        var red = GameObjectNamed("red");
        ClickListener2D.AddPressDown(red, Logs("first"));
        ClickListener2D.AddPressDown(red, Logs("second"));
        m_scene.Click(Red);
        Assert.Equal(["first red (2, 0)"], m_log);
        // Each call to Logs returns a new delegate, so this one was never registered, yet it
        // removes the entry: the node alone decides.
        ClickListener2D.RemovePressDown(red, Logs("unrelated"));
        m_scene.Click(Red);
        Assert.Single(m_log);
    }

    [Fact]
    public void Registrations_before_a_dispatcher_are_dropped_and_a_second_dispatcher_stays_inert()
    {
        var red = GameObjectNamed("red");
        ClickListener2D.AddPressDown(red, Logs("early"));
        var first = Dispatcher();
        var second = Dispatcher();
        Assert.Same(first, ClickListener2D.Instance);
        ClickListener2D.AddPressDown(red, Logs("down"));
        m_scene.Click(Red);
        Assert.Equal(["down red (2, 0)"], m_log);
        // The second dispatcher holds no entry because registration goes to the static instance,
        // which is still the first.
        Assert.Empty(second.onPressDownEvents);
    }

    [Fact]
    public void A_pressed_node_destroyed_before_the_release_gets_no_press_up_and_the_next_press_works()
    {
        Dispatcher();
        Register("red", "down,up");
        Register("blue", "down,up");
        m_scene.Press(Red);
        // The node goes away while it is held as the pressed one, so the release has to cope with
        // a destroyed target and leave the state ready for the press on blue.
        EngineObject.DestroyImmediate(GameObjectNamed("red"));
        m_scene.Release(Red);
        m_scene.Click(Blue);
        Assert.Equal(["down red (2, 0)", "down blue (-2, 0)", "up blue (-2, 0)"], m_log);
    }

    /// <summary>
    /// No dispatcher is created here, so the question is answered without one. The point Red lies
    /// over a collider and still gives false: only interface nodes count.
    /// </summary>
    [Fact]
    public void The_pointer_over_the_interface_is_told_from_the_pointer_over_the_scene()
    {
        m_scene.MoveTo(Panel);
        Assert.True(ClickListener2D.IsPointerOverNode());
        m_scene.MoveTo(Red);
        Assert.False(ClickListener2D.IsPointerOverNode());
    }
}
