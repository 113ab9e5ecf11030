using Engine.Rendering;
using Engine.Scene;
using Veltrane.GameFramework.Tests.Resources;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>
/// Item templates built into bundles, the real instance pool, a kingdom of 720 grids whose "terrain" file the
/// test writes, and an item streamer over them. One frame steps the engine, the load module and the pool.
/// </summary>
internal sealed class TerrainStreamFixture : IDisposable
{
    public TerrainStreamFixture(Action<FastBinnayWriter> terrain)
    {
        Resources = new ResourceFixture(WriteContent);
        ResourceItem.ResetPool();
        GameConfig.Init(new GameData { RootCache = new Node("RootCache") });
        Pool = new ResourceModule();
        ModuleManager.CreateForTests(Resources.Assets, Resources.Load, Pool);
        Pool.Init();

        TerrainSetting.ClearData();
        // A world map that ran before (the sample scripts load one) may have left its view window.
        TerrainDefine.ResetViewOffsets();
        TerrainFiles.WriteSetting(Resources.Report.PackageFolder);
        TerrainFiles.Write(Resources.Report.PackageFolder, TerrainDefine.TerrainConfigName, terrain);
        Data = new TerrainChunkData();
        Data.Load();

        var root = new Node("Items");
        Streamer = root.AddBehaviour<TerrainItemMgr>();
        TypeNodes = Enumerable.Range(0, (int)TerrainItemType.Count).Select(i => new Node($"type {i}")).ToArray();
        Streamer.ItemTypeNodes = TypeNodes;
        WaterMaterials = Enumerable.Range(0, 13).Select(i => new Material(Shader.Find("Unlit/Texture")!) { Name = $"water {i}" }).ToArray();
        Streamer.WaterMaterials = WaterMaterials;
        TerrainMgr ground = new Node("Ground").AddBehaviour<TerrainMgr>();
        ground.Init(TerrainSetting.Instance!);
        Streamer.Init(Data, ground);
    }

    public ResourceFixture Resources { get; }
    public ResourceModule Pool { get; }
    public TerrainChunkData Data { get; }
    public TerrainItemMgr Streamer { get; }
    public Node[] TypeNodes { get; }
    public Material[] WaterMaterials { get; }

    /// <summary>The live item nodes of a type: the children of its parent node.</summary>
    public IReadOnlyList<Node> Items(TerrainItemType type)
    {
        Transform parent = TypeNodes[(int)type].Transform;
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Node).ToArray();
    }

    public bool FrameUntil(Func<bool> condition) =>
        Engine.Tests.Assets.HostWait.Until(() => { Resources.Frame(); Pool.Update(1f / 60f); }, condition);

    public void Dispose()
    {
        TerrainSetting.ClearData();
        ResourceItem.ResetPool();
        GameConfig.Reset();
        Resources.Dispose();
    }

    private static void WriteContent(ResourceFixture f)
    {
        f.Write("content.json", """
        { "bundles": [ { "name": "scene/world/scenery", "assets": ["scene/world/scenery/**"] }, { "name": "scene/world/icon", "assets": ["scene/world/icon/*"] } ] }
        """);
        f.Write("assets/scene/world/scenery/tree/tree0.prefab", """{ "name": "tree0" }""");
        f.Write("assets/scene/world/scenery/mountain/mountain0.prefab", """{ "name": "mountain0" }""");
        f.Write("assets/scene/world/scenery/road/road1005.prefab", """{ "name": "road1005" }""");
        f.Write("assets/scene/world/scenery/road/road1009.prefab", """{ "name": "road1009" }""");
        foreach (string icon in new[] { "building2100", "building2300", "building0" })
            f.Write($"assets/scene/world/icon/{icon}.prefab", $$"""{ "name": "icon {{icon}}" }""");
        f.Write("assets/scene/world/scenery/water/water150.prefab", """{ "name": "water150", "behaviours": [ { "type": "Engine.Rendering.MeshRenderer" } ] }""");
    }
}
