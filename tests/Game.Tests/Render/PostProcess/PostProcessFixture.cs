using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Backend;
using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework.Tests.Render.PostProcess;

/// <summary>
/// A headless engine of a given screen size rendering through the recording backend, with the content's
/// post-processing shaders registered (as the entry behaviour does when it loads the shader bundle) and a scene
/// camera carrying the chain.
/// </summary>
internal sealed partial class PostProcessFixture : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("post-tests-").FullName;

    public PostProcessFixture(int width = 1334, int height = 750, bool withChain = true)
    {
        // These tests run without the entry behaviour, so the passes load their shaders from the engine's lookup;
        // an entry behaviour another test left behind would send them to a content loader that has none.
        if (EngineObject.IsAlive(GameMain.Instance)) EngineObject.DestroyImmediate(GameMain.Instance);
        Host = HeadlessHost.Create(new HostOptions
        {
            PackageFolder = m_folder,
            DataFolder = Path.Combine(m_folder, "data"),
            Renderer = RenderPipeline.FrameRenderer,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Backend = new RecordingRenderBackend(width, height);
        RenderPipeline.Install(Backend);
        foreach (string file in Directory.GetFiles(Path.Combine(RepositoryRoot(), "content", "shaders", "Post")))
            Shader.LoadFromFile(file);
        SceneCamera = new Node("scene camera").AddBehaviour<Camera>();
        SceneCamera.Depth = 0;
        if (withChain) Chain = SceneCamera.Node.AddBehaviour<PostProcessManager>();
    }

    public HeadlessHost Host { get; }
    public RecordingRenderBackend Backend { get; }
    public Camera SceneCamera { get; }
    public PostProcessManager? Chain { get; }

    public void Frame()
    {
        Backend.ClearLog();
        Host.Step(0.02f);
    }

    /// <summary>Full-screen draws in log order: shader, pass, target name and the bound target's size.</summary>
    public List<Blit> Blits()
    {
        var blits = new List<Blit>();
        string size = "";
        foreach (string line in Backend.Lines)
        {
            if (TargetLine().Match(line) is { Success: true } t) size = $"{t.Groups[1].Value}x{t.Groups[2].Value}";
            else if (DrawLine().Match(line) is { Success: true } d)
                blits.Add(new Blit(d.Groups[1].Value, int.Parse(d.Groups[2].Value, CultureInfo.InvariantCulture), d.Groups[3].Value, size));
        }
        return blits;
    }

    public readonly record struct Blit(string Shader, int Pass, string Target, string Size);

    [GeneratedRegex(@"^target .* viewport \([-0-9.]+,[-0-9.]+,([0-9]+),([0-9]+)\)$")]
    private static partial Regex TargetLine();

    [GeneratedRegex(@"^draw \S+ (\S+) pass (-?[0-9]+).* -> (\S+)$")]
    private static partial Regex DrawLine();

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Veltrane.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    public void Dispose()
    {
        Host.Dispose();
        RenderPipeline.Reset();
        ScreenEffectStatics.Reset();
        Directory.Delete(m_folder, recursive: true);
    }
}
