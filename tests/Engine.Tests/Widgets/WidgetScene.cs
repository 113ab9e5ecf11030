/*
 * Sets up the canvas and event system that widget tests run on, and wraps the host's pointer input
 * in helpers that step frames. Add and AddGraphic place rects by their offset from the parent's
 * centre, and Screen turns an offset from the screen centre into the pixels that the pointer
 * helpers take. Each press, move or release runs one frame, so the input has been processed when
 * the call returns.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

/// <summary>A headless host with an overlay canvas (1334x750 screen, no scaling) and an event system; optionally drawing through the recording backend.</summary>
public sealed class WidgetScene : IDisposable
{
    private readonly EngineFixture m_engine;

    public WidgetScene(bool record = false)
    {
        m_engine = new EngineFixture(renderer: record ? RenderPipeline.FrameRenderer : null);
        if (record)
        {
            // The size matches the screen, so recorded drawing and pointer positions share the
            // same pixels.
            Backend = new RecordingRenderBackend(1334, 750);
            RenderPipeline.Install(Backend);
        }
        CanvasNode = new Node("Canvas");
        Canvas = CanvasNode.AddBehaviour<Canvas>();
        CanvasNode.AddBehaviour<GraphicRaycaster>();
        var es = new Node("EventSystem");
        EventSystem = es.AddBehaviour<EventSystem>();
        es.AddBehaviour<StandaloneInputModule>();
        // Updates the canvas now, without waiting for the first frame.
        Canvas.ForceUpdateCanvases();
    }

    public HeadlessHost Host => m_engine.Host;
    /// <summary>
    /// Null unless the scene was made with record set to true.
    /// </summary>
    public RecordingRenderBackend? Backend { get; }
    public Node CanvasNode { get; }
    public Canvas Canvas { get; }
    public EventSystem EventSystem { get; }

    /// <summary>A child rect of <paramref name="parent"/> (the canvas when null), centred at a position from the parent's centre.</summary>
    public Node Add(string name, Vector2 position, Vector2 size, Node? parent = null)
    {
        var node = new Node(name);
        node.Transform.SetParent((parent ?? CanvasNode).Transform, false);
        var rt = RectTransform.Of(node);
        // SizeDelta is the rect's full size only while its anchors coincide.
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return node;
    }

    public T AddGraphic<T>(string name, Vector2 position, Vector2 size, Node? parent = null) where T : Graphic, new() =>
        Add(name, position, size, parent).AddBehaviour<T>();

    /// <summary>Screen point of a position given from the screen centre.</summary>
    public static Vector2 Screen(Vector2 fromCentre) => new Vector2(667, 375) + fromCentre;

    public void PointerTo(Vector2 screen)
    {
        Host.Input.PointerPosition = screen;
        Host.Step();
    }

    public void Press(Vector2 screen)
    {
        Host.Input.PointerPosition = screen;
        Host.Input.SetPointerButton(0, true);
        Host.Step();
    }

    public void Release(Vector2 screen)
    {
        Host.Input.PointerPosition = screen;
        Host.Input.SetPointerButton(0, false);
        Host.Step();
    }

    public void Click(Vector2 screen)
    {
        // Two frames are needed: with both changes in one frame, the release would overwrite the
        // press before it was seen.
        Press(screen);
        Release(screen);
    }

    public void Dispose()
    {
        // The pipeline is static, so an installed backend would outlive this scene without the
        // reset.
        RenderPipeline.Reset();
        m_engine.Dispose();
    }
}
