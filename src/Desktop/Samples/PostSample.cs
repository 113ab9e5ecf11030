using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Widgets;
using Veltrane.GameFramework;

namespace Desktop.Samples;

/// <summary>
/// The post-processing check. The scene camera of <see cref="RenderSample"/> (orthographic, half-height 3.6 units)
/// carries the <see cref="PostProcessManager"/>; an interface camera above it carries the host, so the chain's image
/// is drawn into the interface target and the interface over it. The scene holds:
/// <list type="bullet">
/// <item>a white quad at <see cref="EmissiveCentre"/> drawn <see cref="EmissiveIntensity"/> times brighter than
/// white, which bloom spreads into a glow over the background around it;</item>
/// <item>a square of red and green stripes at <see cref="StripesCentre"/> that marks the stencil with the
/// subsurface pass's value, whose red channel the pass blurs across the stripes;</item>
/// <item>a blue quad near the top-right corner (<see cref="CornerCentre"/>) and a yellow one
/// (<see cref="UnderPanelCentre"/>) that the interface's orange panel (<see cref="PanelRect"/>, canvas pixels from
/// the centre) half covers;</item>
/// <item>two grey quads (<see cref="LitCentres"/>) under a scene root with two point lights just in front of them, a
/// warm one and a cool one (<see cref="LightColors"/>), drawn by the content's point-lit shader;</item>
/// <item>a capture-blur image (<see cref="CaptureRect"/>) that shows a blurred picture of the screen once captured.</item>
/// </list>
/// Scene colours stay below bloom's threshold, so only the bright quad glows. Keys: <see cref="PassKeys"/> switch
/// their pass through the manager, H switches the resolution scale between 1 and 0.5, C captures the blurred
/// screen and P writes the share camera's picture (quadrants of <see cref="ShareColors"/>) to
/// <see cref="ShareFile"/> in the data folder.
/// Each key logs a line starting with <see cref="LogPrefix"/>.
/// </summary>
public static class PostSample
{
    public const string SceneName = "post";
    public const string LogPrefix = "post sample: ";
    public const string ShareFile = "share/post.png";
    public const int ShareSize = 160;
    public const int UILayer = 5;
    public const int ShareLayer = 10;

    public static readonly Vector2 EmissiveCentre = new(-4f, 1.6f);
    public const float EmissiveSide = 0.6f;
    public const float EmissiveIntensity = 8f;
    public static readonly Vector2 StripesCentre = new(0f, 1.6f);
    public const float StripesSide = 2f;
    public const int StripeCount = 32;
    public static readonly Color StripeRed = new(0.8f, 0f, 0f);
    public static readonly Color StripeGreen = new(0f, 0.8f, 0f);
    public const float SubsurfaceScale = 4f;
    public static readonly Vector2 CornerCentre = new(5.9f, 3.1f);
    public const float CornerSide = 0.6f;
    public static readonly Color CornerColor = new(0f, 0f, 0.8f);
    public static readonly Vector2 UnderPanelCentre = new(-4f, -2f);
    public const float UnderPanelSide = 1.6f;
    public static readonly Color UnderPanelColor = new(0.8f, 0.8f, 0f);
    public static readonly Rect PanelRect = new(-400f, -285f, 200f, 150f);
    public static readonly Color PanelColor = new(1f, 0.5f, 0f);
    public static readonly Rect CaptureRect = new(250f, -300f, 300f, 170f);
    public static readonly Vector2[] LitCentres = [new(-0.9f, -1.8f), new(1.1f, -1.8f)];
    public const float LitSide = 1.4f;
    public static readonly Color LitColor = new(0.8f, 0.8f, 0.8f);
    public static readonly Color[] LightColors = [new(1f, 0.55f, 0.2f), new(0.2f, 0.55f, 1f)];
    public const float LightDistance = 0.8f;
    public const float LightRange = 2.5f;
    public const float LightIntensity = 1.5f;

    /// <summary>Share picture colours: top left, top right, bottom left, bottom right.</summary>
    public static readonly Color[] ShareColors = [Color.Red, Color.Green, Color.Blue, Color.White];

    public static readonly (Key Key, Type Pass)[] PassKeys =
    [
        (Key.B, typeof(OBBloom)), (Key.F, typeof(OBFXAA3)), (Key.S, typeof(OBSSSS)), (Key.T, typeof(OBToneMapping)),
        (Key.G, typeof(OBColorGrading)), (Key.R, typeof(OBRadialBlur)), (Key.D, typeof(OBDistortion)),
        (Key.L, typeof(OBGodRay)), (Key.O, typeof(OBDepthOfField)), (Key.W, typeof(OBScreenWave)),
    ];

    private const string EmissiveShader = """
        @shader Sample/Emissive
        @property _Color color 1 1 1 1
        @property _Intensity float 1
        @pass
        @vertex
        void main() { gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0); }
        @fragment
        uniform vec4 _Color;
        uniform float _Intensity;
        out vec4 fragColor;
        void main() { fragColor = vec4(_Color.rgb * _Intensity, 1.0); }
        """;

    // Marks the stencil with the subsurface pass's default value (128) where it draws.
    private const string StencilMarkShader = """
        @shader Sample/SubsurfaceMarked
        @property _MainTex texture white
        @pass
        @stencil ref=128 comp=always pass=replace
        @vertex
        out vec2 v_uv;
        void main() { v_uv = ve_Uv0; gl_Position = ve_MatrixVP * ve_ObjectToWorld * vec4(ve_Position, 1.0); }
        @fragment
        uniform sampler2D _MainTex;
        in vec2 v_uv;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, v_uv); }
        """;

    public static void Build(Scene scene)
    {
        if (!RegisterShaders()) return;

        // The host comes first: the chain links to the host that exists when the manager is enabled.
        var uiCamera = AddInterfaceCamera();
        var camera = RenderSample.AddMainCamera();
        camera.CullingMask = ~((1 << UILayer) | (1 << ShareLayer));
        camera.Node.AddBehaviour<PostProcessManager>();
        PostProcessManager.GetPostProcess<OBSSSS>()!.SubsurfaceScaler = SubsurfaceScale;

        var unlit = Shader.Find("Unlit/Texture")!;
        var emissive = new Material(Shader.Parse(EmissiveShader, "post sample"));
        emissive.SetFloat("_Intensity", EmissiveIntensity);
        AddQuad("Emissive", EmissiveCentre, EmissiveSide, emissive);
        AddQuad("Stripes", StripesCentre, StripesSide, new Material(Shader.Parse(StencilMarkShader, "post sample")) { MainTexture = Stripes() });
        AddQuad("Corner", CornerCentre, CornerSide, new Material(unlit) { Color = CornerColor });
        AddQuad("UnderPanel", UnderPanelCentre, UnderPanelSide, new Material(unlit) { Color = UnderPanelColor });
        AddLitScene();

        var capture = AddInterface(uiCamera);
        var share = AddShareCamera();
        var keys = new Node("PostSampleKeys").AddBehaviour<PostSampleKeys>();
        keys.Capture = capture;
        keys.Share = share;
    }

    /// <summary>A scene root whose point lights the light manager hands to every shader.</summary>
    private static void AddLitScene()
    {
        var root = new Node("LitScene");
        var lit = new Material(Shader.Find("Custom/PointLit")!) { Color = LitColor };
        for (int i = 0; i < LitCentres.Length; i++)
        {
            var quad = AddQuad($"Lit{i}", LitCentres[i], LitSide, lit);
            // Facing the camera, which looks along +z.
            quad.GetBehaviour<MeshFilter>()!.Mesh!.SetNormals([.. Enumerable.Repeat(-Vector3.UnitZ, 4)]);
            quad.Transform.SetParent(root.Transform, true);
            var lightNode = new Node($"Light{i}");
            lightNode.Transform.Position = new Vector3(LitCentres[i], -LightDistance);
            lightNode.Transform.SetParent(root.Transform, true);
            var light = lightNode.AddBehaviour<Light>();
            light.Type = LightType.Point;
            light.Color = LightColors[i];
            light.Intensity = LightIntensity;
            light.Range = LightRange;
        }
        root.AddBehaviour<OBRenderScene>().LightMask = -1;
    }

    /// <summary>
    /// Samples run without the entry behaviour, so the passes look their shaders up by name: the content's shader
    /// bundle is opened and its shaders registered, as the entry behaviour does when it loads the bundle.
    /// </summary>
    private static bool RegisterShaders()
    {
        var shaders = PackagedContent.LoadAll<ShaderAsset>(BundleMgr.SHADER_BUNDLE);
        foreach (var asset in shaders) AssetGraphics.Shader(asset);
        if (Shader.Find("Hidden/PostProcess/OBBloom") is not null) return true;
        EngineLog.Error($"--show-scene {SceneName}: the packaged shader bundle has no post-processing shaders ({shaders.Count} shaders read)");
        Environment.ExitCode = 2;
        Application.Quit();
        return false;
    }

    private static Camera AddInterfaceCamera()
    {
        var node = new Node("UICamera");
        node.Transform.Position = new Vector3(0f, 0f, -1000f);
        var camera = node.AddBehaviour<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = RenderSample.CameraHalfHeight;
        camera.CullingMask = 1 << UILayer;
        camera.Depth = 1;
        node.AddBehaviour<PostProcessManagerHost>();
        return camera;
    }

    /// <summary>A camera-mode canvas of the interface camera: the orange panel and the capture-blur image.</summary>
    private static UICaptureBlur AddInterface(Camera uiCamera)
    {
        var canvasNode = new Node("Canvas") { Layer = UILayer };
        var canvas = canvasNode.AddBehaviour<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCamera;
        canvas.PlaneDistance = 10f;
        canvasNode.AddBehaviour<CanvasScaler>().MatchWidthOrHeight = 0.5f;

        AddWidget<Image>(canvasNode, "Panel", PanelRect).Color = PanelColor;
        var capture = AddWidget<UICaptureBlur>(canvasNode, "CaptureBlur", CaptureRect);
        capture.effectMaterial = new Material(Shader.Find("UI/CaptureBlur")!);
        capture.blurFactor = 2f;
        return capture;
    }

    private static T AddWidget<T>(Node canvas, string name, Rect rect) where T : Graphic, new()
    {
        var node = new Node(name) { Layer = UILayer };
        node.Transform.SetParent(canvas.Transform, false);
        var transform = RectTransform.Of(node);
        transform.AnchorMin = transform.AnchorMax = new Vector2(0.5f, 0.5f);
        transform.SizeDelta = new Vector2(rect.Width, rect.Height);
        transform.AnchoredPosition = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        return node.AddBehaviour<T>();
    }

    /// <summary>
    /// The share camera, off to the side and never drawn to the screen: four unit quads fill its square view with
    /// <see cref="ShareColors"/>.
    /// </summary>
    private static ShareImageCreate AddShareCamera()
    {
        var node = new Node("ShareCamera");
        node.Transform.Position = new Vector3(1000f, 0f, -10f);
        var camera = node.AddBehaviour<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.CullingMask = 1 << ShareLayer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(1f, 0f, 1f);
        // Rendered only when a picture is taken.
        camera.Enabled = false;
        var unlit = Shader.Find("Unlit/Texture")!;
        Vector2[] corners = [new(-0.5f, 0.5f), new(0.5f, 0.5f), new(-0.5f, -0.5f), new(0.5f, -0.5f)];
        for (int i = 0; i < corners.Length; i++)
            AddQuad($"Share{i}", new Vector2(1000f, 0f) + corners[i], 1f, new Material(unlit) { Color = ShareColors[i] }).Layer = ShareLayer;
        var share = node.AddBehaviour<ShareImageCreate>();
        share.m_camera = camera;
        return share;
    }

    private static Node AddQuad(string name, Vector2 centre, float side, Material material)
    {
        var node = new Node(name);
        node.Transform.Position = new Vector3(centre, 0f);
        node.AddBehaviour<MeshFilter>().Mesh = RenderSample.MakeQuad(side);
        node.AddBehaviour<MeshRenderer>().SharedMaterial = material;
        return node;
    }

    private static Texture2D Stripes()
    {
        var texture = new Texture2D(StripeCount, 1, TextureFormat.RGBA32, false, "Stripes") { FilterMode = FilterMode.Point, WrapMode = WrapMode.Clamp };
        for (int x = 0; x < StripeCount; x++) texture.SetPixel(x, 0, x % 2 == 0 ? StripeRed : StripeGreen);
        texture.Apply();
        return texture;
    }

    /// <summary>The sample's keys, read each frame.</summary>
    private sealed class PostSampleKeys : Behaviour
    {
        public UICaptureBlur? Capture;
        public ShareImageCreate? Share;

        protected override void Update()
        {
            foreach (var (key, type) in PassKeys)
            {
                if (!Input.GetKeyDown(key) || PostProcessManager.GetPostProcess(type) is not { } pass) continue;
                pass.Enable = !pass.Enable;
                EngineLog.Info($"{LogPrefix}{type.Name} {(pass.Enable ? "on" : "off")}");
            }
            if (Input.GetKeyDown(Key.H))
            {
                float scale = PostProcessHandle.ResolutionScale == 1f ? 0.5f : 1f;
                PostProcessManager.SetResolutionScale(scale);
                EngineLog.Info($"{LogPrefix}resolution scale {scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            }
            if (Input.GetKeyDown(Key.C))
            {
                Capture!.Capture();
                EngineLog.Info($"{LogPrefix}capture requested");
            }
            if (Input.GetKeyDown(Key.P))
            {
                string path = System.IO.Path.Combine(Application.DataFolder, ShareFile);
                Share!.Create(ShareSize, ShareSize, path, result => EngineLog.Info($"{LogPrefix}share image {result}"));
            }
        }
    }
}
