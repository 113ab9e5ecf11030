/*
 * Checks which object receives a click when colliders, overlay graphics, layer masks, the far
 * plane and triggers compete. Each test adds a camera with one or more raycasters, places targets
 * along its axis and clicks through the scene. The counters on the targets are never reset, so
 * each expected tuple includes the clicks of the earlier steps in that test.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

/// <summary>Pointers through a camera at z = -10 looking along +z, over the overlay canvas of <see cref="WidgetScene"/>.</summary>
public sealed class PhysicsRaycasterTests
{
    private static readonly Vector2 Centre = WidgetScene.Screen(Vector2.Zero);

    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public int Clicks { get; private set; }
        public Vector3 LastWorldPosition { get; private set; }

        public void OnPointerClick(PointerEventData e)
        {
            Clicks++;
            // Taken from the raycast of the press, so it is the point where the pointer went down
            // on the collider.
            LastWorldPosition = e.PointerPressRaycast.WorldPosition;
        }
    }

    private static Camera AddCamera()
    {
        var node = new Node("Camera");
        node.Transform.Position = new Vector3(0, 0, -10);
        return node.AddBehaviour<Camera>();
    }

    /// <summary>A node with a click counter whose child carries the collider, so events must climb to the handler.</summary>
    private static ClickCounter AddTarget<TCollider>(string name, Vector3 position, Action<TCollider> setUp) where TCollider : Behaviour, new()
    {
        // The counter goes on this node and the collider on its child. Moving the parent carries
        // the shape along, since the child keeps its local position of zero.
        var target = new Node(name);
        var counter = target.AddBehaviour<ClickCounter>();
        var shape = new Node($"{name} shape");
        shape.Transform.SetParent(target.Transform, false);
        target.Transform.Position = position;
        setUp(shape.AddBehaviour<TCollider>());
        return counter;
    }

    /// <summary>
    /// A cube with sides of 2, so the face towards the camera lies 1 in front of the given
    /// position. Trigger is switched off explicitly because the raycaster's default query skips
    /// triggers.
    /// </summary>
    private static ClickCounter AddBox(string name, Vector3 position) =>
        AddTarget<BoxCollider>(name, position, box =>
        {
            box.Size = new Vector3(2, 2, 2);
            box.IsTrigger = false;
        });

    [Fact]
    public void A_click_through_the_camera_reaches_the_handler_above_the_nearest_collider()
    {
        using var scene = new WidgetScene();
        var raycaster = AddCamera().Node.AddBehaviour<PhysicsRaycaster>();
        var far = AddBox("far", new Vector3(0, 0, 10));
        var near = AddBox("near", new Vector3(0, 0, 0));
        // The layer is set on the child, because the mask is tested against the node that carries
        // the collider.
        near.Node.Transform.GetChild(0).Node.Layer = 8;

        scene.Click(Centre);
        Assert.Equal((1, 0), (near.Clicks, far.Clicks));
        // The near box is centred on the origin, so the ray enters it at z = -1.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), near.LastWorldPosition) < 1e-3f, $"{near.LastWorldPosition}");

        // Leaves out layer 8, so the ray passes the near box and reaches the far one.
        raycaster.EventMask = ~(1 << 8);
        scene.Click(Centre);
        Assert.Equal((1, 1), (near.Clicks, far.Clicks));

        // With the event mask open again, only the camera's culling mask can hide the near box,
        // which shows that both masks count.
        raycaster.EventMask = LayerMask.AllLayers;
        raycaster.EventCamera!.CullingMask = ~(1 << 8);
        scene.Click(Centre);
        Assert.Equal((1, 2), (near.Clicks, far.Clicks));

        // Far enough to the side to miss both boxes, so neither count changes.
        scene.Click(Centre + new Vector2(600, 0));
        Assert.Equal((1, 2), (near.Clicks, far.Clicks));
    }

    [Fact]
    public void A_graphic_of_an_overlay_canvas_in_front_takes_the_click()
    {
        using var scene = new WidgetScene();
        AddCamera().Node.AddBehaviour<PhysicsRaycaster>();
        var box = AddBox("box", Vector3.Zero);
        var image = scene.AddGraphic<Image>("panel", Vector2.Zero, new(100, 100));
        var panel = image.Node.AddBehaviour<ClickCounter>();

        scene.Click(Centre);
        Assert.Equal((1, 0), (panel.Clicks, box.Clicks));

        // Once the image stops being a raycast target, the same click falls through to the box
        // behind it.
        image.RaycastTarget = false;
        scene.Click(Centre);
        Assert.Equal((1, 1), (panel.Clicks, box.Clicks));
    }

    [Fact]
    public void Colliders_beyond_the_far_plane_and_triggers_not_asked_for_are_missed()
    {
        using var scene = new WidgetScene();
        var camera = AddCamera();
        var raycaster = camera.Node.AddBehaviour<PhysicsRaycaster>();
        // From z = -10 the view now ends at z = -5, short of the box's front face at z = -1.
        camera.FarClipPlane = 5f;
        var box = AddBox("box", new Vector3(0, 0, 0));
        scene.Click(Centre);
        Assert.Equal(0, box.Clicks);

        // Brings the box back into range, so the next miss is due to the trigger flag alone.
        camera.FarClipPlane = 100f;
        box.Node.Transform.GetChild(0).Node.GetBehaviour<BoxCollider>()!.IsTrigger = true;
        scene.Click(Centre);
        Assert.Equal(0, box.Clicks);
        raycaster.QueryTriggers = QueryTriggerInteraction.Collide;
        scene.Click(Centre);
        Assert.Equal(1, box.Clicks);
    }

    [Fact]
    public void A_2D_collider_in_front_of_a_3D_one_takes_the_click_by_distance()
    {
        using var scene = new WidgetScene();
        var camera = AddCamera();
        camera.Node.AddBehaviour<PhysicsRaycaster>();
        camera.Node.AddBehaviour<Physics2DRaycaster>();
        // The box's front face is at z = 4, a distance of 14 from the camera, against 10 for the
        // circle.
        var box = AddBox("box", new Vector3(0, 0, 5));
        var circle = AddTarget<CircleCollider2D>("circle", new Vector3(0, 0, 0), c => c.Radius = 1f);

        scene.Click(Centre);
        Assert.Equal((1, 0), (circle.Clicks, box.Clicks));
        Assert.True(Vector3.Distance(Vector3.Zero, circle.LastWorldPosition) < 1e-3f, $"{circle.LastWorldPosition}");

        // The circle is now 18 away and the box still 14, so the order flips: distance decides,
        // not the kind of raycaster.
        circle.Node.Transform.Position = new Vector3(0, 0, 8);
        scene.Click(Centre);
        Assert.Equal((1, 1), (circle.Clicks, box.Clicks));
    }
}
