/*
 * Builds graphics on a canvas, forces a canvas update and compares the vertices that come out with
 * expected colours or uvs. Add creates each graphic under the shared m_canvas, and MeshCapture
 * records its geometry. The capture must be added after the effect under test, because mesh
 * effects run in the order of their components and it would otherwise record the mesh before the
 * change.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Widgets;
using Engine.Mathematics;
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>The gradient mesh effect and the effect image's second uv channel, read back from the built geometry.</summary>
public sealed class MeshEffectTests : HeadlessHostTest
{
    private readonly Node m_canvas;

    public MeshEffectTests()
        : base("mesh-effect-tests-")
    {
        m_canvas = new Node("Canvas");
        m_canvas.AddBehaviour<Canvas>();
    }

    /// <summary>
    /// The node is centred on the canvas, so a graphic's vertices lie on both sides of zero and the
    /// tests can tell its edges apart by sign.
    /// </summary>
    private T Add<T>(Vector2 size) where T : Behaviour, new()
    {
        var node = new Node(typeof(T).Name);
        node.Transform.SetParent(m_canvas.Transform, false);
        RectTransform.Of(node).SizeDelta = size;
        return node.AddBehaviour<T>();
    }

    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    [Fact]
    public void A_vertical_gradient_of_three_colours_runs_from_red_at_the_top_to_almost_blue_at_the_bottom()
    {
        var image = Add<Image>(new Vector2(100, 40));
        var gradient = image.Node.AddBehaviour<Gradient>();
        gradient.colors = [Red, Green, Blue];
        var mesh = image.Node.AddBehaviour<MeshCapture>();
        // Builds the geometry and runs the mesh effects right here, so no frame has to be stepped.
        Canvas.ForceUpdateCanvases();
        foreach (var v in mesh.Vertices)
            Assert.Equal(v.Position.Y > 0 ? Color.FromBytes(255, 0, 0) : Color.FromBytes(0, 0, 254), v.Color);
        // The quad has vertices only at its top and bottom, so green never shows in the mesh and
        // is checked here instead: 0.75 is halfway from green at 0.5 to blue at 1, and 127.5 is
        // cut to 127.
        Assert.Equal(new Color32(0, 127, 127, 255), gradient.GetGradientColor(0.75f));
    }

    [Fact]
    public void A_horizontal_gradient_colours_by_x_from_the_left()
    {
        var image = Add<Image>(new Vector2(100, 40));
        var gradient = image.Node.AddBehaviour<Gradient>();
        gradient.Direct = Gradient.GradientDirect.Horizontal;
        gradient.SetGradientColor(Red, Blue);
        var mesh = image.Node.AddBehaviour<MeshCapture>();
        Canvas.ForceUpdateCanvases();
        foreach (var v in mesh.Vertices)
            Assert.Equal(v.Position.X < 0 ? Color.FromBytes(255, 0, 0) : Color.FromBytes(0, 0, 254), v.Color);
    }

    [Fact]
    public void Each_line_gets_the_whole_gradient_and_a_flat_line_takes_the_first_colour_without_NaN()
    {
        var lines = Add<TwoLines>(new Vector2(100, 100));
        var gradient = lines.Node.AddBehaviour<Gradient>();
        gradient.SetGradientColor(Red, Blue);
        gradient.ActInEachLine = true;
        var mesh = lines.Node.AddBehaviour<MeshCapture>();
        Canvas.ForceUpdateCanvases();
        // Line one: two quads from y 10 to 20; line two: one quad from y 0 to 10; line three: a flat quad at y -5.
        foreach (var v in mesh.Vertices)
        {
            // y 10 is both the bottom of line one and the top of line two, so x decides: from 100
            // on it belongs to line one and takes the last colour, below that to line two and
            // takes the first.
            bool top = v.Position.Y is 20 or 10 && !(v.Position.Y == 10 && v.Position.X >= 100);
            // The line at y -5 has no height to divide by, so its vertices must fall back to the
            // first colour.
            var expected = v.Position.Y == -5 ? Color.FromBytes(255, 0, 0) : top ? Color.FromBytes(255, 0, 0) : Color.FromBytes(0, 0, 254);
            Assert.Equal(expected, v.Color);
        }
    }

    [Fact]
    public void Fewer_than_two_colours_leave_the_mesh_as_it_was_and_log_why()
    {
        // Opened before the update, since the message is logged while the effect runs, not when
        // the colours are set.
        using var log = new LogCapture();
        var image = Add<Image>(new Vector2(100, 40));
        image.Node.AddBehaviour<Gradient>().colors = [Red];
        var mesh = image.Node.AddBehaviour<MeshCapture>();
        Canvas.ForceUpdateCanvases();
        Assert.All(mesh.Vertices, v => Assert.Equal(Color.White, v.Color));
        Assert.Contains(log.Messages, m => m.Contains("颜色数量必须大于等于2", StringComparison.Ordinal));
    }

    [Fact]
    public void The_effect_image_writes_each_vertex_position_normalised_over_its_rect_into_uv1()
    {
        var image = Add<ImageEffect>(new Vector2(100, 50));
        image.m_useUV1 = true;
        var mesh = image.Node.AddBehaviour<MeshCapture>();
        Canvas.ForceUpdateCanvases();
        // The corners come as lower left, upper left, upper right, lower right, each divided by
        // the rect's size so that the range is 0 to 1 whatever the size.
        Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(1, 0)], mesh.Vertices.Select(v => v.Uv1));
    }

    /// <summary>Quads laid out as a text's lines: two on the first line, one on the second (starting further left), a flat one on a third.</summary>
    private sealed class TwoLines : MaskableGraphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            AddQuad(vh, Rect.MinMax(100, 10, 110, 20), Color, new Rect(0, 0, 1, 1));
            AddQuad(vh, Rect.MinMax(110, 10, 120, 20), Color, new Rect(0, 0, 1, 1));
            AddQuad(vh, Rect.MinMax(0, 0, 10, 10), Color, new Rect(0, 0, 1, 1));
            // Minimum and maximum y are equal, which makes the flat line that the NaN check needs.
            AddQuad(vh, Rect.MinMax(-10, -5, 0, -5), Color, new Rect(0, 0, 1, 1));
        }
    }
}
