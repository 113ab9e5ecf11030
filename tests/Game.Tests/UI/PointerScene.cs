using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.UI;

/// <summary>
/// A headless host with a 1334x750 screen-overlay canvas and an event system; presses, moves and releases go
/// through the host's pointer, one frame each.
/// </summary>
public sealed class PointerScene : IDisposable
{
    public static readonly Vector2 Centre = new(667, 375);

    private readonly string m_root = Directory.CreateTempSubdirectory("pointer-scene-").FullName;

    public PointerScene(float frame = 0.05f)
    {
        Frame = frame;
        Host = HeadlessHost.Create(new HostOptions { PackageFolder = m_root, DataFolder = Path.Combine(m_root, "data") });
        Canvas = new Node("Canvas");
        Canvas.AddBehaviour<Canvas>();
        Canvas.AddBehaviour<GraphicRaycaster>();
        var events = new Node("EventSystem");
        events.AddBehaviour<EventSystem>();
        events.AddBehaviour<StandaloneInputModule>();
    }

    public HeadlessHost Host { get; }
    public Node Canvas { get; }
    public float Frame { get; }

    /// <summary>A node with a rect of <paramref name="size"/> at <paramref name="fromCentre"/> of its parent (the canvas by default).</summary>
    public Node Add(string name, Vector2 fromCentre, Vector2 size, Node? parent = null)
    {
        var node = new Node(name);
        node.Transform.SetParent((parent ?? Canvas).Transform, false);
        var rect = RectTransform.Of(node);
        rect.SizeDelta = size;
        rect.AnchoredPosition = fromCentre;
        return node;
    }

    public void Frames(int count) => Host.StepFrames(count, Frame);

    public void MoveTo(Vector2 at)
    {
        Host.Input.PointerPosition = at;
        Frames(1);
    }

    public void Press(Vector2 at)
    {
        Host.Input.PointerPosition = at;
        Host.Input.SetPointerButton(0, true);
        Frames(1);
    }

    public void Release(Vector2 at)
    {
        Host.Input.PointerPosition = at;
        Host.Input.SetPointerButton(0, false);
        Frames(1);
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(m_root, recursive: true);
    }
}
