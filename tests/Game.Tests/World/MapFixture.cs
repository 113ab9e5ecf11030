using System.Numerics;
using Engine.Backend;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>
/// A world map built as the sample scene builds it, on the headless host: a controller over a camera rig of three
/// orthographic cameras looking straight down (the main one tagged), a ground collider, the zoomed-in map with a
/// territory node, the zoomed-out map, the border overlay with four names and flags, and the map camera on the
/// gesture library. The "setting" file is written first; the first frame starts everything.
/// </summary>
internal sealed class MapFixture : IDisposable
{
    public const float CameraHeight = 60f;
    private static readonly Quaternion s_lookDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    public MapFixture(Vector3 rigAt, MapSetting? setting = null, Action<TerrainCameraController>? zoomSettings = null, bool perspective = false)
    {
        Files = new TerrainFiles();
        (setting ?? new MapSetting()).Write(Files.PackageFolder);

        var root = new Node("Map");
        Controller = root.AddBehaviour<MapController>();
        Rig = Child(root, "Rig").Transform;
        Rig.LocalPosition = rigAt;
        Camera = MakeCamera(Rig, "Camera", perspective);
        Camera.Node.Tag = Camera.MainCameraTag;
        CameraBigMap = MakeCamera(Rig, "BigMapCamera", false);
        CameraMinMap = MakeCamera(Rig, "MinMapCamera", false);
        var ground = Child(root, "Ground").AddBehaviour<BoxCollider>();
        ground.Size = new Vector3(100000f, 1f, 100000f);
        ground.Center = new Vector3(0f, -0.5f, 0f);
        ground.IsTrigger = false;

        Big = Child(root, "BigMap").AddBehaviour<BigMap>();
        Territory = Child(Big.Node, "Territory");
        TerritoryTexture = new Texture2D(8, 8);
        Territory.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = TerritoryTexture };
        Big.Territory = Territory;

        Min = Child(root, "MinMap").AddBehaviour<MinMap>();
        Node tiles = Child(Min.Node, "Tiles");
        Min.Filter = tiles.AddBehaviour<MeshFilter>();
        Tiles = tiles.AddBehaviour<MeshRenderer>();
        Tiles.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { Color = new Color(0.2f, 0.4f, 0.6f, 1f) };
        Min.BuildingRoot1 = Child(Min.Node, "Icons big").Transform;
        Min.BuildingRoot2 = Child(Min.Node, "Icons small").Transform;

        Mask = new Node("Mask").AddBehaviour<MapMask>();
        Mask.Resource = Child(Mask.Node, "Resource");
        Mask.NameCanvas = Child(Mask.Node, "Names").AddBehaviour<Canvas>();
        Mask.Lines = [Child(Mask.Node, "line 0").Transform, Child(Mask.Node, "line 1").Transform];
        Mask.Lines[0]!.LocalScale = new Vector3(720f, 2f, 1f);
        Mask.Names = Enumerable.Range(0, 4).Select(i => Child(Mask.NameCanvas.Node, $"name {i}").AddBehaviour<TextEx>()).ToArray();
        Mask.Flags = Enumerable.Range(0, 4).Select(i => Child(Mask.NameCanvas.Node, $"flag {i}").AddBehaviour<ImageEx>()).ToArray();

        Controller.CameraRoot = Rig;
        Controller.CameraZoom = Camera.Transform;
        Controller.Camera = Camera;
        Controller.CameraBigMap = CameraBigMap;
        Controller.CameraMinMap = CameraMinMap;
        Controller.BigMapRoot = Big;
        Controller.MinMapRoot = Min;
        Controller.Mask = Mask;

        var gestures = new Node("Gestures");
        Gestures = gestures.AddBehaviour<TouchGestures>();
        MapCamera = gestures.AddBehaviour<TerrainCameraController>();
        MapCamera.ZoomMin = 3f;
        MapCamera.ZoomMax = 160f;
        zoomSettings?.Invoke(MapCamera);
        Host.Step();
    }

    public TerrainFiles Files { get; }
    public HeadlessHost Host => Files.Host;
    public MapController Controller { get; }
    public Transform Rig { get; }
    public Camera Camera { get; }
    public Camera CameraBigMap { get; }
    public Camera CameraMinMap { get; }
    public BigMap Big { get; }
    public Node Territory { get; }
    public Texture2D TerritoryTexture { get; }
    public MinMap Min { get; }
    public MeshRenderer Tiles { get; }
    public MapMask Mask { get; }
    public TouchGestures Gestures { get; }
    public TerrainCameraController MapCamera { get; }

    /// <summary>Pixels per grid of the orthographic cameras at their start size of 8 on the 750-pixel-high screen.</summary>
    public static float PixelsPerGrid => Screen.Height / 16f;

    /// <summary>The alpha the zoomed-out map's renderer draws with: its property block's colour.</summary>
    public float TilesAlpha
    {
        get
        {
            var block = new MaterialPropertyBlock();
            Tiles.GetPropertyBlock(block);
            return block.GetColor(Material.ColorId).A;
        }
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Host.Step();
    }

    /// <summary>A wheel turn of <paramref name="notches"/> at the screen's centre, one frame long.</summary>
    public void Wheel(float notches)
    {
        Host.Input.PointerPosition = new Vector2(Screen.Width, Screen.Height) * 0.5f;
        Host.Input.Scroll = new Vector2(0f, notches);
        Host.Step();
    }

    /// <summary>A left drag from one screen point to another in a few frames, as the pointer moves.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Host.Input.PointerPosition = from;
        Host.Input.SetPointerButton(0, true);
        Host.Step();
        for (int step = 1; step <= 4; step++)
        {
            Host.Input.PointerPosition = Vector2.Lerp(from, to, step / 4f);
            Host.Step();
        }
        Host.Input.SetPointerButton(0, false);
        Host.Step();
    }

    public void Dispose()
    {
        Files.Dispose();
    }

    private static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.Transform.SetParent(parent.Transform, false);
        return node;
    }

    private static Camera MakeCamera(Transform rig, string name, bool perspective)
    {
        Node node = Child(rig.Node, name);
        node.Transform.LocalPosition = new Vector3(0f, CameraHeight, 0f);
        node.Transform.LocalRotation = s_lookDown;
        var camera = node.AddBehaviour<Camera>();
        camera.Orthographic = !perspective;
        camera.OrthographicSize = 8f;
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 200f;
        return camera;
    }
}

/// <summary>A "setting" data file: kingdom sizes, the chunk layout, surface rectangles and fog areas.</summary>
internal sealed record MapSetting(int MapWidth = 720, int TerrainWidth = 80, int TerrainNum = 9)
{
    public int[]? Layout { get; init; }
    public StoneholdLayout[] Surfaces { get; init; } = [];
    public (int X, int Y)[] FogAreas { get; init; } = [];

    public void Write(string packageFolder) => TerrainFiles.Write(packageFolder, TerrainDefine.SettingConfigName, w =>
    {
        w.Write(MapWidth); w.Write(TerrainWidth); w.Write(TerrainNum); w.Write(9);
        TerrainFiles.WriteList(w, Layout ?? Enumerable.Repeat((int)TerrainType.Land, TerrainNum * TerrainNum).ToArray());
        w.Write(Surfaces.Length);
        foreach (StoneholdLayout s in Surfaces)
        {
            w.Write(s.layout); w.Write(s.surface.XMin); w.Write(s.surface.XMax); w.Write(s.surface.YMin); w.Write(s.surface.YMax);
        }
        w.Write(FogAreas.Length);
        foreach ((int x, int y) in FogAreas)
        {
            w.Write(x); w.Write(y);
        }
    });
}
