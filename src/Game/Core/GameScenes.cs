using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The build list: the entry scene (index 0), whose one root node carries <see cref="GameMain"/> and the anchors
/// of its <see cref="GameData"/>, and the launch scene (index 1).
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
        data.MainUI = Child(entry, "MainUI");
        data.MainUIScaler = data.MainUI;
        data.MainUIRoot = Child(data.MainUI, "MainUIRoot");
        data.ShareUIRoot = Child(data.MainUI, "ShareUIRoot");
        data.UICamera = Child(entry, "UICamera");
        data.RootCache = Child(entry, "RootCache");
        data.RootCache.SetActive(false);
        entry.SetActive(true);
    }

    private static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return node;
    }
}
