using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>
/// The build list: the entry scene (index 0), whose one root node carries <see cref="GameMain"/>, the anchors
/// of its <see cref="GameData"/> and the event system, and the launch scene (index 1).
/// </summary>
public static class GameScenes
{
    public const string EntrySceneName = "Main";
    public const string EntryNodeName = "GameMain";

    public static IReadOnlyList<SceneDefinition> BuildList { get; } =
    [
        new SceneDefinition(EntrySceneName, BuildEntryScene),
        new SceneDefinition(LaunchManager.LaunchSceneName, _ => { }),
    ];

    public const string EventSystemNodeName = "EventSystem";

    private static void BuildEntryScene(Scene scene)
    {
        var entry = new Node(EntryNodeName);
        // The anchors are set while the node is inactive, so GameMain sees them from its first callback on.
        entry.SetActive(false);
        GameMain main = entry.AddBehaviour<GameMain>();
        GameData data = main.gameData;
        data.Root = Child(entry, "Root");
        data.RootAudio = Child(entry, "RootAudio");
        data.ModelRoot = Child(entry, "ModelRoot");
        BuildInterface(entry, data);
        entry.SetActive(true);
    }

    /// <summary>
    /// The interface anchors under <paramref name="entry"/>: the main canvas with its raycaster and two full-screen
    /// roots, the interface camera, the cache root and the event system that delivers the pointer to the canvas.
    /// </summary>
    internal static void BuildInterface(Node entry, GameData data)
    {
        Node mainUI = Child(entry, "MainUI");
        data.MainUI = mainUI.AddBehaviour<Canvas>();
        data.MainUIScaler = mainUI.AddBehaviour<CanvasScaler>();
        data.MainUIScaler.MatchWidthOrHeight = 1f;
        // Without a raycaster no press reaches the canvas's buttons, the launch popups' among them.
        mainUI.AddBehaviour<GraphicRaycaster>();
        data.MainUIRoot = FullScreenRect(Child(mainUI, "MainUIRoot"));
        data.ShareUIRoot = FullScreenRect(Child(mainUI, "ShareUIRoot"));
        Camera uiCamera = Child(entry, "UICamera").AddBehaviour<Camera>();
        // The interface canvas draws itself over the cameras; this camera only serves captures of the interface,
        // which render it on demand, so it takes no part in the frame.
        uiCamera.Orthographic = true;
        uiCamera.ClearFlags = CameraClearFlags.Depth;
        uiCamera.Enabled = false;
        data.UICamera = uiCamera;
        data.RootCache = Child(entry, "RootCache");
        data.RootCache.SetActive(false);
        Node events = Child(entry, EventSystemNodeName);
        events.AddBehaviour<EventSystem>();
        events.AddBehaviour<StandaloneInputModule>();
    }

    private static RectTransform FullScreenRect(Node node)
    {
        RectTransform rect = RectTransform.Of(node);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    private static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return node;
    }
}
