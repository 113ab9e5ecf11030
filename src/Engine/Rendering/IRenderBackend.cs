using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// The seam between the rendering layer and a graphics API. The pipeline decides what is drawn where, in which
/// order and with which variant; a backend only makes GPU copies of resources and executes these calls. The raylib
/// (rlgl) backend draws; the recording backend logs every call for tests. All calls come from the main thread.
/// </summary>
/// <remarks>
/// Conventions at this seam are the engine's: left-handed world, clockwise front faces, row-vector matrices,
/// bottom-left origins for viewports and pixel rows. A backend converts to its API's conventions itself.
/// </remarks>
public interface IRenderBackend : IDisposable
{
    string Name { get; }
    GraphicsCapabilities Capabilities { get; }

    /// <summary>Pixel size of the window (or of the pretend window of a backend without one).</summary>
    int SurfaceWidth { get; }
    int SurfaceHeight { get; }

    /// <summary>Makes or refreshes the GPU copy of a mesh whose content changed.</summary>
    void PrepareMesh(Mesh mesh);

    /// <summary>Makes or refreshes the GPU copy of a CPU-backed texture (2D or 3D) whose pixels were applied, and its sampler state.</summary>
    void PrepareTexture(Texture texture);

    /// <summary>Makes the GPU memory of a render target when it has none.</summary>
    void PrepareRenderTarget(RenderTarget target);

    /// <summary>Builds a shader variant's program if not done; on failure sets <see cref="ShaderVariant.Failed"/> and logs.</summary>
    void PrepareVariant(ShaderVariant variant);

    /// <summary>Frees the GPU copy of a resource this backend holds.</summary>
    void Release(GraphicsResource resource);

    void BeginFrame();

    void SetTarget(TargetBinding binding);

    /// <summary>View and projection of the draws that follow (identity for full-screen draws).</summary>
    void SetViewProjection(System.Numerics.Matrix4x4 view, System.Numerics.Matrix4x4 projection);

    /// <summary>Clears the bound target's buffers inside the viewport.</summary>
    void Clear(ClearFlags flags, Color color, float depth = 1f, int stencil = 0);

    void Draw(in DrawCall call);

    /// <summary>Copies pixels of a target's colour buffer (bottom row first) into <paramref name="destination"/>.</summary>
    void ReadPixels(RenderTarget source, int x, int y, int width, int height, Span<Color> destination);

    /// <summary>Shows the finished frame target on the window.</summary>
    void Present(RenderTarget frame);

    /// <summary>A label for frame debuggers and the recording log (camera, stage, command buffer, global value set).</summary>
    void Annotate(string text);

    /// <summary>Whether <see cref="Annotate"/> keeps its text; when false, callers skip formatting labels, so frames allocate none.</summary>
    bool KeepsAnnotations { get; }

    void EndFrame();
}
