using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Veltrane.GameFramework;

namespace Desktop.Samples;

/// <summary>
/// The sprite check, drawn by the orthographic camera of <see cref="RenderSample"/> (half-height 3.6 units):
/// <list type="bullet">
/// <item>animated sprites of a made-up sheet: each 16-pixel frame has its left half at a brightness that tells the
/// frame (<see cref="FrameBrightness"/>, <see cref="FrameSeconds"/> a frame) and its right half black; directions 5 to 7 mirror
/// 3 to 1. Each sprite is <see cref="SpriteSize"/> units wide and tinted <see cref="Tints"/>[i];</item>
/// <item>row <see cref="InstancedRow"/>: eight sprites facing directions 0 to 7 through the instanced back end;</item>
/// <item>row <see cref="HiddenRow"/>: five instanced sprites facing direction 2, the middle one hidden;</item>
/// <item>row <see cref="PerSpriteRow"/>: eight sprites facing directions 0 to 7, one node each;</item>
/// <item>a path ribbon fading from white to cyan, an area band around a square, a yellow net, a striped path line;</item>
/// <item>a dark blue fog layer over a green panel whose square hole opens gradually from its centre;</item>
/// <item>a white sprite flashing between 20 and 60 percent;</item>
/// <item>a frame-animated sprite that plays its attack (<see cref="AttackColor"/> frames) every
/// <see cref="AttackEverySeconds"/> and then goes back to idling (<see cref="IdleColor"/> frames).</item>
/// </list>
/// Logs <see cref="RenderSample.ReadyMessage"/> once drawn a few frames and <see cref="HoleOpenMessage"/> once the hole is open.
/// </summary>
public static class SpritesSample
{
    public const string SceneName = "sprites";
    public const string HoleOpenMessage = "sprites sample: fog hole open";
    public const string SpriteShaderPath = "assets/shader/render_anim/world_sprite.shader";
    public const string FogShaderPath = "assets/shader/render_anim/fog_layer.shader";
    public const string LineShaderPath = "assets/shader/render_anim/path_line.shader";
    public const float SpriteSize = 0.6f;
    public const float FirstColumn = -5.6f;
    public const float ColumnStep = 0.8f;
    public const float InstancedRow = 2.7f;
    public const float HiddenRow = 1.6f;
    public const float PerSpriteRow = 0.5f;
    public const int HiddenColumn = 2;
    public const float FrameSeconds = 1.5f;
    public static readonly float[] FrameBrightness = [1f, 0.75f, 0.5f];
    public static readonly Color[] Tints =
    [
        new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f),
        new(1f, 0f, 1f), new(0f, 1f, 1f), new(1f, 1f, 1f), new(1f, 0.5f, 0f),
    ];

    public static readonly Vector2[] RibbonPoints = [new(1.5f, 2.8f), new(3.5f, 2.8f), new(3.5f, 1.8f), new(5.5f, 1.8f)];
    public const float RibbonHalfWidth = 0.15f;
    public static readonly Vector2 AreaCentre = new(2.5f, 0.2f);
    public const float AreaHalfSide = 0.7f;
    public const float AreaHalfWidth = 0.1f;
    public static readonly Vector2[] NetPoints = [new(4.5f, 0.6f), new(5.2f, 0.6f), new(5.9f, 0.6f)];
    public const float NetSide = 0.4f;
    public static readonly Color NetColor = new(1f, 1f, 0f);
    public static readonly Vector2 LineStart = new(1.5f, -1.0f);
    public static readonly Vector2 LineEnd = new(5.5f, -1.0f);
    public const float LineWidth = 0.3f;
    public static readonly Vector2 FogCentre = new(-3.5f, -2.2f);
    public const float FogSide = 2.4f;
    public const float HoleHalfSide = 0.5f;
    public const float HoleSeconds = 2f;
    public static readonly Color FogColor = Color.FromBytes(20, 30, 120);
    public static readonly Color PanelColor = new(0f, 0.8f, 0f);
    public static readonly Vector2 FlashCentre = new(4f, -2.6f);
    public const float FlashSide = 0.8f;

    public static readonly Vector2 AnimatorCentre = new(0.5f, -2.4f);
    public const float AnimatorSide = 0.8f;
    public static readonly Color AttackColor = new(1f, 0.2f, 0.2f);
    public static readonly Color IdleColor = new(0.2f, 0.9f, 0.2f);
    public const float AttackEverySeconds = 3f;
    public const int AttackFrames = 8;

    private const int FramePixels = 16;

    public static void Build(Scene scene)
    {
        RenderSample.AddMainCamera();
        if (!LoadShaders()) return;

        var module = new RenderAnimModule();
        module.Init();
        module.InitData(new SpriteAnimConfig { spriteMap = ["sample"] }, MirroredQuad(), enable: true);
        new Node("SpriteModule").AddBehaviour<ModuleDriver>().Module = module;
        var sheet = MakeSheet();

        for (int i = 0; i < 8; i++) AddSprite(module, sheet, FirstColumn + i * ColumnStep, InstancedRow, i, Tints[i]);
        for (int j = 0; j < 5; j++)
        {
            var sprite = AddSprite(module, sheet, FirstColumn + j * ColumnStep, HiddenRow, 2, Tints[j]);
            if (j == HiddenColumn) sprite.SetVisible(false);
        }
        module.enableInstance = false;
        for (int i = 0; i < 8; i++) AddSprite(module, sheet, FirstColumn + i * ColumnStep, PerSpriteRow, i, Tints[i]);

        AddMeshes();
        AddFog();
        AddFlash();
        AddFrameAnimator();
    }

    private static bool LoadShaders()
    {
        foreach (string path in new[] { SpriteShaderPath, FogShaderPath, LineShaderPath })
        {
            if (AssetGraphics.Shader(PackagedContent.Load<ShaderAsset>(path)) is not null) continue;
            EngineLog.Error($"--show-scene {SceneName}: no packaged bundle holds the shader \"{path}\"");
            Environment.ExitCode = 2;
            Application.Quit();
            return false;
        }
        return true;
    }

    private static AnimSprite AddSprite(RenderAnimModule module, SpriteAnimData sheet, float x, float y, int direction, Color tint)
    {
        var sprite = (AnimSprite)module.AddSprite(sheet);
        sprite.Play("walk", true);
        sprite.SetAngle(direction * 45f);
        sprite.SetPosition(x, y, 0f);
        sprite.SetScale(SpriteSize, SpriteSize, 1f);
        sprite.SetColor(tint);
        return sprite;
    }

    /// <summary>
    /// Eight directions of four frames each over two 64-pixel atlases (direction 4 lies on the second); directions
    /// 5 to 7 show the frames of 3 to 1 mirrored. A looping clip never shows its last frame, so three show.
    /// </summary>
    private static SpriteAnimData MakeSheet()
    {
        var atlases = new[] { MakeAtlas(0), MakeAtlas(1) };
        var material = new Material(Shader.Find("Render/WorldSprite")!, "SampleSprites");
        material.SetTexture("_MainTex", atlases[0]);
        material.SetTexture("_MainTex1", atlases[1]);
        var sheet = new SpriteAnimData { key = "sample", sourceSize = FramePixels, material = material };
        sheet.atlases = [new SpriteAnimData.SpriteAtlas(64), new SpriteAnimData.SpriteAtlas(64)];
        for (int f = 0; f < 32; f++)
        {
            int cell = f % 16, column = cell % 4, row = cell / 4;
            var rect = new Rect(column * FramePixels, row * FramePixels, FramePixels, FramePixels);
            sheet.skin.sprites.Add(new SpriteAnimData.SpriteInfo
            {
                index = f,
                key = $"frame{f}",
                atlasIndex = f / 16,
                uv = new Vector4(column * 0.25f, row * 0.25f, 0.25f, 0.25f),
                sprite = Sprite.Create(atlases[f / 16], rect, new Vector2(0.5f, 0.5f), 100f),
            });
        }
        var walk = sheet.AddItem("walk", FrameSeconds * 3f);
        for (int d = 0; d < 8; d++)
        {
            int drawn = d <= 4 ? d : 8 - d;
            var clip = new SpriteAnimData.AnimClip { startIndex = drawn * 4, isMirror = d > 4 };
            clip.SetEnd(drawn * 4 + 3);
            clip.SetAngle(d, 45f);
            walk.clips.Add(clip);
        }
        return sheet;
    }

    private static Texture2D MakeAtlas(int index)
    {
        var atlas = new Texture2D(64, 64, TextureFormat.RGBA32, false, $"SampleAtlas{index}") { FilterMode = FilterMode.Point, WrapMode = WrapMode.Clamp };
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            int frameInClip = (y / FramePixels * 4 + x / FramePixels) % 4;
            float b = frameInClip < FrameBrightness.Length ? FrameBrightness[frameInClip] : 0.25f;
            atlas.SetPixel(x, y, x % FramePixels < FramePixels / 2 ? new Color(b, b, b) : Color.Black);
        }
        atlas.Apply();
        return atlas;
    }

    /// <summary>
    /// The instanced back end turns sprites that are not mirrored half about the vertical axis, so its quad carries
    /// its frame mirrored: turned, it shows the frame the right way round.
    /// </summary>
    private static Mesh MirroredQuad()
    {
        var mesh = new Mesh("SpriteQuad");
        mesh.SetVertices([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
        mesh.SetUVs(0, [new(1, 0), new(1, 1), new(0, 1), new(0, 0)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        return mesh;
    }

    private static void AddMeshes()
    {
        var vertexColor = new Material(Shader.Find("Unlit/VertexColor")!);
        var ribbon = MeshHelper.GeneratePathMesh(RibbonHalfWidth, [.. RibbonPoints.Select(p => new Vector3(p, 0f))], null)!;
        ribbon.GetBehaviour<MeshRenderer>()!.SharedMaterial = vertexColor;

        float s = AreaHalfSide;
        List<Vector3> square = [new(AreaCentre.X - s, AreaCentre.Y - s, 0), new(AreaCentre.X + s, AreaCentre.Y - s, 0), new(AreaCentre.X + s, AreaCentre.Y + s, 0), new(AreaCentre.X - s, AreaCentre.Y + s, 0)];
        MeshHelper.GenerateAreaMesh(AreaHalfWidth, square, null, 1)!.GetBehaviour<MeshRenderer>()!.SharedMaterial = vertexColor;

        var net = MeshHelper.GenerateNetMesh(NetSide, NetSide, [.. NetPoints.Select(p => new Vector3(p, 0f))], null);
        net.GetBehaviour<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { Color = NetColor };

        // The line lies in its parent's xz plane; the parent turns that plane to face the camera (z up the screen).
        var ground = new Node("PathLineGround");
        ground.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var lineNode = new Node("PathLine");
        lineNode.Transform.SetParent(ground.Transform, false);
        lineNode.AddBehaviour<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Render/PathLine")!) { MainTexture = Stripes() };
        var line = lineNode.AddBehaviour<RenderPathLine>();
        line.Init(LineStart.X, LineStart.Y, LineEnd.X, LineEnd.Y, 0f, Color.White, LineWidth);
        line.SetSpeed(0.5f);
    }

    private static Texture2D Stripes()
    {
        var texture = new Texture2D(16, 4, TextureFormat.RGBA32, false, "Stripes") { FilterMode = FilterMode.Point, WrapMode = WrapMode.Repeat };
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 16; x++)
            texture.SetPixel(x, y, x < 8 ? new Color(1f, 0.4f, 0f) : new Color(0.3f, 0f, 0.6f));
        texture.Apply();
        return texture;
    }

    private static void AddFog()
    {
        var panel = Quad("FogPanel", FogCentre, 0.1f, FogSide, new Material(Shader.Find("Unlit/Texture")!) { Color = PanelColor });
        panel.GetBehaviour<MeshRenderer>()!.SortingOrder = -1;

        var fog = new Texture2D(64, 64, TextureFormat.RGBA32, false, "FogLayer") { FilterMode = FilterMode.Point, WrapMode = WrapMode.Clamp };
        fog.SetPixels(Enumerable.Repeat(FogColor, 64 * 64).ToArray());
        fog.Apply();
        var material = new Material(Shader.Find("Render/FogLayer")!) { MainTexture = fog };
        var layer = Quad("FogLayer", FogCentre, 0f, FogSide, material);
        float h = HoleHalfSide;
        var hole = MeshHelper.CreateHole(fog, FogColor, [new(-h, -h), new(h, -h), new(h, h), new(-h, h), new(-h, -h)],
            new Vector2(0.01f, 0.01f), new Vector2(FogSide, FogSide), 4f, 0.3f, 1f);
        layer.AddBehaviour<HoleOpener>().Hole = hole;
    }

    private static void AddFlash()
    {
        var node = new Node("Flashing");
        node.Transform.Position = new Vector3(FlashCentre, 0f);
        var renderer = node.AddBehaviour<SpriteRenderer>();
        var white = new Texture2D(8, 8, TextureFormat.RGBA32, false, "White8");
        white.SetPixels(Enumerable.Repeat(Color.White, 64).ToArray());
        white.Apply();
        renderer.Sprite = Sprite.Create(white, 8f / FlashSide);
        var control = node.AddBehaviour<SpriteControl>();
        control.Init();
        control.Flash();
        control.SetColor(1f);
    }

    /// <summary>Idle has two frames, attack <see cref="AttackFrames"/> (a second at the animator's eight a second), each solid.</summary>
    private static void AddFrameAnimator()
    {
        var frames = new Dictionary<WorldFrameAnimConfigData.AnimType, Dictionary<int, Dictionary<int, Sprite?>>>
        {
            [WorldFrameAnimConfigData.AnimType.idle] = Directions(IdleColor, 2),
            [WorldFrameAnimConfigData.AnimType.attack] = Directions(AttackColor, AttackFrames),
        };
        var config = new WorldFrameAnimConfigData();
        config.Init(frames);
        var node = new Node("FrameAnimated");
        node.Transform.Position = new Vector3(AnimatorCentre, 0f);
        var animator = node.AddBehaviour<World2DSpriteFrameAnimatior>();
        animator.spriteRenderer = node.AddBehaviour<SpriteRenderer>();
        animator.animConfig = config;
        node.AddBehaviour<AttackRepeater>().Animator = animator;
    }

    // Two stored directions of solid frames, alternating full and 85 percent brightness.
    private static Dictionary<int, Dictionary<int, Sprite?>> Directions(Color color, int frameCount) =>
        Enumerable.Range(1, 2).ToDictionary(d => d, _ => Enumerable.Range(1, frameCount).ToDictionary(f => f, f =>
        {
            float b = f % 2 == 1 ? 1f : 0.85f;
            var texture = new Texture2D(4, 4, TextureFormat.RGBA32, false, "AnimatorFrame");
            texture.SetPixels(Enumerable.Repeat(new Color(color.R * b, color.G * b, color.B * b), 16).ToArray());
            texture.Apply();
            return (Sprite?)Sprite.Create(texture, 4f / AnimatorSide);
        }));

    private static Node Quad(string name, Vector2 centre, float z, float side, Material material)
    {
        var node = new Node(name);
        node.Transform.Position = new Vector3(centre, z);
        node.AddBehaviour<MeshFilter>().Mesh = RenderSample.MakeQuad(side);
        node.AddBehaviour<MeshRenderer>().SharedMaterial = material;
        return node;
    }

    /// <summary>Runs the sample's own render-anim module once per frame, as the module registry does in the game.</summary>
    private sealed class ModuleDriver : Behaviour
    {
        public RenderAnimModule? Module { get; set; }

        protected override void Update() => Module?.Update(Time.DeltaTime);
    }

    /// <summary>Plays the attack, then idle again, every <see cref="AttackEverySeconds"/>, from the first frame on.</summary>
    private sealed class AttackRepeater : Behaviour
    {
        private float m_untilNext;

        public World2DSpriteFrameAnimatior? Animator { get; set; }

        protected override void Update()
        {
            m_untilNext -= Time.DeltaTime;
            if (m_untilNext > 0f || Animator is null) return;
            m_untilNext = AttackEverySeconds;
            Animator.PlayThenLoopAnimation((int)WorldFrameAnimConfigData.AnimType.attack, (int)WorldFrameAnimConfigData.AnimType.idle);
        }
    }

    /// <summary>Opens the fog hole outwards over <see cref="HoleSeconds"/>, then says so.</summary>
    private sealed class HoleOpener : Behaviour
    {
        private float m_elapsed;
        private bool m_open;

        public FogHole? Hole { get; set; }

        protected override void Update()
        {
            if (m_open || Hole is null) return;
            m_elapsed += Time.DeltaTime;
            float progress = Math.Min(1f, m_elapsed / HoleSeconds);
            Hole.SetPixelGradient(progress);
            if (progress < 1f) return;
            m_open = true;
            EngineLog.Info(HoleOpenMessage);
        }
    }
}
