/*
 * Stands in for a GPU by turning backend calls into text lines and RecordedDraw entries. The
 * Prepare methods mimic uploads: Adopt takes ownership of a resource on first sight, and version
 * numbers decide whether its content counts as uploaded again. SetTarget stores the binding that
 * later Clear and Draw calls refer to, so it has to come first for them to name a target. Clear
 * also remembers a colour per target, which ReadPixels returns in place of real pixels. Resource
 * lines pass through LogResource and appear only when LogResources is on, while the counters
 * always run.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A backend without a GPU that writes one line per call: targets, clears, draws with their variant and pass,
/// annotations (cameras, stages, command buffers, global values), uploads and releases. Tests read
/// <see cref="Lines"/> or the structured <see cref="Draws"/>; read-backs return the colour the target was last
/// cleared to.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly List<string> m_lines = [];
    private readonly List<RecordedDraw> m_draws = [];
    /// <summary>
    /// Keyed by reference, so two targets never share an entry even if they compare equal.
    /// </summary>
    private readonly Dictionary<RenderTarget, Color> m_clearColors = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Starts at 1, so no adopted resource gets handle 0.
    /// </summary>
    private int m_nextHandle = 1;
    private TargetBinding m_target;

    public RecordingRenderBackend(int surfaceWidth = 1280, int surfaceHeight = 720, IEnumerable<RenderTargetFormat>? formats = null)
    {
        SurfaceWidth = surfaceWidth;
        SurfaceHeight = surfaceHeight;
        Capabilities = new GraphicsCapabilities(
            "Recording", "Engine", "OpenGL 3.3 (recorded)",
            formats ?? [RenderTargetFormat.ARGB32, RenderTargetFormat.Depth, RenderTargetFormat.ARGBHalf, RenderTargetFormat.ARGBFloat,
                RenderTargetFormat.R8, RenderTargetFormat.RHalf, RenderTargetFormat.RFloat],
            maxRenderTargets: 8, maxTextureSize: 8192, supports3DTextures: true, supportsInstancing: true);
    }

    public string Name => "recording";
    public GraphicsCapabilities Capabilities { get; }
    public int SurfaceWidth { get; set; }
    public int SurfaceHeight { get; set; }

    /// <summary>When false (the default), uploads, compiles and releases are not logged, so logs show the frame's work.</summary>
    public bool LogResources { get; set; }

    /// <summary>Variants whose shader name is listed here fail to build, as on a device without support.</summary>
    public HashSet<string> FailingShaders { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// This is the live list, not a copy: a reference kept by a caller grows with later calls and
    /// is emptied by ClearLog.
    /// </summary>
    public IReadOnlyList<string> Lines => m_lines;
    public IReadOnlyList<RecordedDraw> Draws => m_draws;
    public int UploadCount { get; private set; }
    public int LiveResourceCount { get; private set; }

    /// <summary>
    /// Clears the log only. Upload and resource counts, handles, the bound target and remembered
    /// clear colours carry on.
    /// </summary>
    public void ClearLog()
    {
        m_lines.Clear();
        m_draws.Clear();
    }

    public void PrepareMesh(Mesh mesh)
    {
        // Adopt has to run first, as it has side effects. A newly adopted mesh is uploaded even if
        // its versions already match, because they may reflect an upload to another backend.
        if (!Adopt(mesh) && mesh.UploadedVersion == mesh.ContentVersion) return;
        mesh.UploadedVersion = mesh.ContentVersion;
        UploadCount++;
        LogResource($"upload mesh {mesh.Name} ({mesh.VertexCount} vertices)");
    }

    public void PrepareTexture(Texture texture)
    {
        if (!Adopt(texture) && texture.UploadedVersion == texture.ContentVersion) return;
        texture.UploadedVersion = texture.ContentVersion;
        UploadCount++;
        LogResource($"upload texture {texture.Name} {texture.Width}x{texture.Height}");
    }

    public void PrepareRenderTarget(RenderTarget target)
    {
        // Targets have no content version here, so being adopted is the only event to log.
        if (Adopt(target)) LogResource($"create target {target.Name} {target.Width}x{target.Height} {target.Format} depth {target.DepthBits}");
    }

    public void PrepareVariant(ShaderVariant variant)
    {
        if (!Adopt(variant)) return;
        // Decided once, on adoption: adding a shader name later does not affect variants this
        // backend already owns.
        variant.Failed = FailingShaders.Contains(variant.Pass.Shader.Name);
        LogResource($"compile {variant}{(variant.Failed ? " failed" : "")}");
    }

    public void Release(GraphicsResource resource)
    {
        // A resource owned by another backend, or by none, is ignored, which keeps the live count
        // to resources adopted here.
        if (!ReferenceEquals(resource.GpuOwner, this)) return;
        LiveResourceCount--;
        // Drops the entry so that the dictionary does not keep a released target alive.
        if (resource is RenderTarget target) m_clearColors.Remove(target);
        LogResource($"release {resource.Name}");
    }

    public void BeginFrame() => m_lines.Add("frame");

    public void SetTarget(TargetBinding binding)
    {
        m_target = binding;
        m_lines.Add($"target {binding}");
    }

    public void SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
    {
    }

    public void Clear(ClearFlags flags, Color color, float depth = 1f, int stencil = 0)
    {
        // The colour is remembered only if the colour flag is set and a colour target is bound; a
        // depth-only clear leaves the earlier colour in place.
        if ((flags & ClearFlags.Color) != 0 && m_target.Color is { } target) m_clearColors[target] = color;
        m_lines.Add((flags & ClearFlags.Color) != 0 ? $"clear {flags} {color}" : $"clear {flags}");
    }

    public void Draw(in DrawCall call)
    {
        // A real backend uploads the textures it binds for a draw; so does this one, so uploads can be counted.
        PrepareTextures(call.Inputs);
        // Names and values are captured as they are now, so later changes to the material do not
        // alter the record. A draw without a colour target gets "-" as its target name.
        var draw = new RecordedDraw(
            call.Mesh.Name, call.SubMesh, call.Variant.Pass.Shader.Name, call.Variant.Pass.Index, call.Variant.Keywords,
            m_target.Color?.Name ?? "-", call.InstanceCount, call.ObjectToWorld, Snapshot(call.Inputs));
        m_draws.Add(draw);
        m_lines.Add(draw.ToString());
    }

    public void ReadPixels(RenderTarget source, int x, int y, int width, int height, Span<Color> destination)
    {
        // Draws do not affect the result; a target with no recorded colour clear reads as
        // Color.Clear.
        var color = m_clearColors.TryGetValue(source, out var c) ? c : Color.Clear;
        // Fills exactly width * height entries: a shorter destination throws, and the rest of a
        // longer one stays untouched.
        destination[..(width * height)].Fill(color);
        m_lines.Add($"read {source.Name} ({x},{y},{width},{height})");
    }

    public void Present(RenderTarget frame) => m_lines.Add($"present {frame.Name}");

    public void Annotate(string text) => m_lines.Add(text);

    public bool KeepsAnnotations => true;

    public void EndFrame()
    {
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// Returns true only when ownership changes, which callers take as the sign to create or
    /// upload.
    /// </summary>
    private bool Adopt(GraphicsResource resource)
    {
        if (ReferenceEquals(resource.GpuOwner, this)) return false;
        // The former owner must release while GpuOwner still points to it, since Release here
        // compares that field.
        resource.GpuOwner?.Release(resource);
        resource.GpuOwner = this;
        resource.GpuHandle = m_nextHandle++;
        LiveResourceCount++;
        return true;
    }

    private void LogResource(string line)
    {
        if (LogResources) m_lines.Add(line);
    }

    private void PrepareTextures(ShaderInputs inputs)
    {
        if (inputs.Material is { } material)
            foreach (var value in material.Values.Values.Values) PrepareBound(value);
        if (inputs.Block is { } block)
            foreach (var value in block.Values.Values) PrepareBound(value);
    }

    private void PrepareBound(ShaderValue value)
    {
        // Destroyed textures are passed over, so binding one neither uploads nor adopts it.
        if (value.Kind == ShaderValueKind.Texture && value.Texture is { IsDestroyed: false } texture) PrepareTexture(texture);
    }

    /// <summary>The values the material and block hold, by name; what a test asks when it checks "what was set".</summary>
    private static IReadOnlyDictionary<string, string> Snapshot(ShaderInputs inputs)
    {
        // Ordinal sorting gives the same order on each run and under any culture.
        var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (inputs.Material is { } material)
            foreach (var (id, v) in material.Values.Values) values[Shader.PropertyToName(id)] = v.ToString();
        // The block comes second so that its value replaces the material's under the same name.
        if (inputs.Block is { } block)
            foreach (var (id, v) in block.Values) values[Shader.PropertyToName(id)] = v.ToString();
        return values;
    }
}

/// <summary>A draw as the recording backend saw it.</summary>
public sealed record RecordedDraw(
    string Mesh,
    int SubMesh,
    string Shader,
    int Pass,
    IReadOnlyList<string> Keywords,
    string Target,
    int Instances,
    Matrix4x4 ObjectToWorld,
    IReadOnlyDictionary<string, string> Values)
{
    /// <summary>
    /// Leaves out what is ordinary: four instances with one keyword give "draw Cube[0] Lit pass 0
    /// [FOG] x4 -&gt; Main", a single one without keywords "draw Cube[0] Lit pass 0 -&gt; Main".
    /// </summary>
    public override string ToString()
    {
        string keywords = Keywords.Count == 0 ? "" : $" [{string.Join(' ', Keywords)}]";
        string instances = Instances == 1 ? "" : $" x{Instances}";
        return $"draw {Mesh}[{SubMesh}] {Shader} pass {Pass}{keywords}{instances} -> {Target}";
    }
}
