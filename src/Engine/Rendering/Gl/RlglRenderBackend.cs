/*
 * Turns meshes, textures, render targets and shader variants into OpenGL objects and issues the
 * draws that use them. A prepared resource carries this backend as its owner and an integer handle
 * into one object table, and version numbers decide when its data is uploaded again. BeginFrame
 * and EndFrame bracket a frame, and SetTarget must come before Clear or Draw, which do nothing
 * without a valid framebuffer. Meshes and variants have to be prepared before Draw; textures are
 * prepared while it binds them. Draw skips pipeline state equal to the last applied, so code that
 * changes such state elsewhere must reset that record.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Scene;
using static Engine.Rendering.Gl.GlConstants;
using Engine.Mathematics;

namespace Engine.Rendering.Gl;

/// <summary>
/// Draws through OpenGL 3.3 in raylib's window context. Needs the window to exist when constructed. The engine's
/// conventions meet GL's here: clockwise front faces (glFrontFace(GL_CW)), row-vector matrices uploaded untransposed
/// so "M * v" in GLSL applies them, and bottom-up pixel rows, which GL textures and framebuffers share.
/// </summary>
public sealed unsafe class RlglRenderBackend : IRenderBackend
{
    /// <summary>
    /// Largest number of floats one instance can take: 16 for its matrix and up to four for each
    /// instanced property.
    /// </summary>
    private const int InstanceStrideMax = 16 + 4 * ShaderPrelude.MaxInstancedProperties;

    private readonly GlApi m_gl;
    /// <summary>
    /// Maps a resource's GpuHandle to its GlMesh, GlTexture, GlTarget or GlProgram. Release and
    /// Dispose pick the matching delete call by the object's type, so a new kind needs a case in
    /// both.
    /// </summary>
    private readonly Dictionary<int, object> m_objects = new();
    /// <summary>
    /// Framebuffers that pair buffers of separate targets, keyed by the handles of both; 0 stands
    /// for an absent side, which works because handles start at 1.
    /// </summary>
    private readonly Dictionary<(int Color, int Depth), uint> m_combinedFramebuffers = new();
    private readonly HashSet<string> m_reported = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch space sized for the largest instanced draw and reused by each one, so packing
    /// instances allocates nothing on the heap.
    /// </summary>
    private readonly float[] m_instanceData = new float[Graphics.MaxInstancesPerDraw * InstanceStrideMax];
    private readonly uint m_instanceBuffer;
    private int m_nextHandle = 1;
    private bool m_disposed;

    private TargetBinding m_binding;
    /// <summary>
    /// False whenever no target is usable: before SetTarget, after a failed one, and after Present
    /// or EndFrame.
    /// </summary>
    private bool m_bindingValid;
    private Matrix4x4 m_view = Matrix4x4.Identity;
    private Matrix4x4 m_projection = Matrix4x4.Identity;
    private Matrix4x4 m_viewProjection = Matrix4x4.Identity;
    /// <summary>
    /// State last sent to GL by ApplyState. Null means unknown and forces the next draw to send all
    /// of it; set it to null after touching blend, cull, depth, stencil or mask state directly.
    /// </summary>
    private RenderState? m_appliedState;
    private int m_appliedStencilRef = -1;

    public RlglRenderBackend()
    {
        // The function table comes first, because the buffer, the capability queries and the
        // format probe below all call through it.
        m_gl = new GlApi();
        m_instanceBuffer = m_gl.Gen(m_gl.GenBuffers);
        // OpenGL 3.3 includes 3D textures and instancing, so those two are stated rather than
        // queried.
        Capabilities = new GraphicsCapabilities(
            m_gl.String(GL_RENDERER), m_gl.String(GL_VENDOR), m_gl.String(GL_VERSION),
            ProbeRenderTargetFormats(),
            m_gl.Integer(GL_MAX_DRAW_BUFFERS), m_gl.Integer(GL_MAX_TEXTURE_SIZE),
            supports3DTextures: true, supportsInstancing: true);
    }

    public string Name => "rlgl";
    public GraphicsCapabilities Capabilities { get; }
    public int SurfaceWidth => Raylib_cs.Rlgl.GetFramebufferWidth();
    public int SurfaceHeight => Raylib_cs.Rlgl.GetFramebufferHeight();

    // ---- resources ----

    public void PrepareMesh(Mesh mesh)
    {
        // Adopt sets UploadedVersion to -1, so a newly adopted mesh fails the version check below
        // and gets uploaded, even if another backend had uploaded the same content.
        var gpu = Owned<GlMesh>(mesh) ?? Adopt(mesh, new GlMesh());
        if (mesh.UploadedVersion == mesh.ContentVersion) return;
        gpu.Upload(m_gl, mesh);
        mesh.UploadedVersion = mesh.ContentVersion;
    }

    public void PrepareTexture(Texture texture)
    {
        // The texture's target, 2D or 3D, is fixed here for the life of the GL object, since
        // OpenGL ties a texture to the target it is first bound to.
        var gpu = Owned<GlTexture>(texture) ?? Adopt(texture, new GlTexture(m_gl.Gen(m_gl.GenTextures), texture is Texture3D ? GL_TEXTURE_3D : GL_TEXTURE_2D));
        if (texture.UploadedVersion != texture.ContentVersion)
        {
            m_gl.BindTexture(gpu.Target, gpu.Id);
            // Rows are passed tightly packed. Under OpenGL's default alignment of 4, a row of 9
            // bytes would be read as 12 and the following rows would shift.
            m_gl.PixelStorei(GL_UNPACK_ALIGNMENT, 1);
            switch (texture)
            {
                case Texture2D t:
                    var storage = GlFormats.Of(t.Format);
                    // A texture keeps its size and format: once it has storage, new pixels only refill it.
                    fixed (byte* data = t.RawData)
                    {
                        if (gpu.HasStorage)
                            m_gl.TexSubImage2D(GL_TEXTURE_2D, 0, 0, 0, t.Width, t.Height, storage.Format, storage.Type, data);
                        else
                            m_gl.TexImage2D(GL_TEXTURE_2D, 0, storage.Internal, t.Width, t.Height, 0, storage.Format, storage.Type, data);
                    }
                    gpu.HasStorage = true;
                    // Has to follow the level 0 upload, because the smaller levels are computed
                    // from it; each new upload makes them anew.
                    if (t.MipChain) m_gl.GenerateMipmap(GL_TEXTURE_2D);
                    break;
                case Texture3D v:
                    var volume = GlFormats.Of(v.Format);
                    fixed (byte* data = v.RawData)
                        m_gl.TexImage3D(GL_TEXTURE_3D, 0, volume.Internal, v.Width, v.Height, v.Depth, 0, volume.Format, volume.Type, data);
                    if (v.MipChain) m_gl.GenerateMipmap(GL_TEXTURE_3D);
                    break;
            }
            texture.UploadedVersion = texture.ContentVersion;
            // Marks the sampler settings as unapplied, so the ApplySampler call below sends them
            // again after an upload.
            texture.AppliedSamplerVersion = -1;
        }
        ApplySampler(texture, gpu.Id, gpu.Target);
    }

    public void PrepareRenderTarget(RenderTarget target)
    {
        // Ownership alone decides here: a target that this backend holds is not rebuilt, and no
        // version is compared.
        if (ReferenceEquals(target.GpuOwner, this)) return;
        var gpu = GlTarget.Create(m_gl, target, out string error);
        if (gpu is null)
        {
            // A failed target gets no owner, so the next call tries again, while the key limits
            // the log to one message per format. Creation also leaves framebuffer 0 bound, which
            // is why SetTarget binds its framebuffer only afterwards.
            Report($"target:{target.Format}", $"Render target \"{target.Name}\" ({target.Width}x{target.Height} {target.Format}) could not be made: {error}.");
            return;
        }
        Adopt(target, gpu);
        target.AppliedSamplerVersion = -1;
    }

    public void PrepareVariant(ShaderVariant variant)
    {
        // Failed is sticky: a variant that did not build is not compiled again at later draws, and
        // its error is logged once. Draw then skips it, because the variant never gets this
        // backend as owner.
        if (ReferenceEquals(variant.GpuOwner, this) || variant.Failed) return;
        var program = GlProgram.Build(m_gl, variant.VertexSource, variant.FragmentSource, out string error);
        if (program is null)
        {
            variant.Failed = true;
            EngineLog.Error($"Shader \"{variant}\" does not build: {error}");
            return;
        }
        Adopt(variant, program);
    }

    public void Release(GraphicsResource resource)
    {
        // The order of the tests matters: a resource owned elsewhere may carry a handle that means
        // something different in this table, so ownership is checked before anything is removed.
        // After Dispose no GL call is made.
        if (!ReferenceEquals(resource.GpuOwner, this) || !m_objects.Remove(resource.GpuHandle, out var gpu) || m_disposed) return;
        switch (gpu)
        {
            case GlMesh mesh:
                mesh.Delete(m_gl);
                break;
            case GlTexture texture:
                m_gl.Delete(m_gl.DeleteTextures, texture.Id);
                break;
            case GlTarget target:
                // Combined framebuffers that use this target's buffers are of no use without them,
                // so they go together with the target.
                DropCombinedFramebuffers(resource.GpuHandle);
                target.Delete(m_gl);
                break;
            case GlProgram program:
                m_gl.DeleteProgram(program.Id);
                break;
        }
    }

    // ---- frame ----

    public void BeginFrame()
    {
        // Anything raylib itself batched must land before our state changes.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        // Sets constant vertex attribute values for the frame. They are context state, not part of
        // a mesh, which is why EndFrame has to restore the one that raylib relies on.
        GlMesh.SetConstantAttributes(m_gl);
        m_gl.FrontFace(GL_CW);
        // raylib may have changed any GL state since the last frame, so the record can't be relied
        // on.
        m_appliedState = null;
    }

    public void SetTarget(TargetBinding binding)
    {
        m_binding = binding;
        // Looking up the framebuffer can create targets or combined framebuffers and change the
        // current binding on the way, so the bind below must come after it. A result of 0 means
        // nothing usable, not the window.
        uint framebuffer = FramebufferFor(binding);
        m_bindingValid = framebuffer != 0;
        m_gl.BindFramebuffer(GL_FRAMEBUFFER, framebuffer);
        var v = binding.Viewport;
        // GL takes whole pixels, so the casts cut fractions off: a width of 640.5 becomes 640.
        m_gl.Viewport((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
    }

    public void SetViewProjection(Matrix4x4 view, Matrix4x4 projection)
    {
        m_view = view;
        m_projection = projection;
        // Vectors are rows, so the view comes first in the product. It is computed once here and
        // shared by the draws that follow.
        m_viewProjection = view * projection;
    }

    public void Clear(ClearFlags flags, Color color, float depth = 1f, int stencil = 0)
    {
        if (!m_bindingValid) return;
        var v = m_binding.Viewport;
        // glClear ignores the viewport but obeys the scissor box. Without the box, clearing a
        // viewport that covers half the target would wipe the other half too.
        m_gl.Enable(GL_SCISSOR_TEST);
        m_gl.Scissor((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        // Clears obey the write masks, so open them all.
        m_gl.ColorMask(1, 1, 1, 1);
        m_gl.DepthMask(1);
        m_gl.StencilMask(0xFF);
        // The masks no longer match the last applied state, so the next draw must send its state
        // in full.
        m_appliedState = null;
        uint bits = 0;
        if ((flags & ClearFlags.Color) != 0)
        {
            m_gl.ClearColor(color.R, color.G, color.B, color.A);
            bits |= GL_COLOR_BUFFER_BIT;
        }
        if ((flags & ClearFlags.Depth) != 0)
        {
            m_gl.ClearDepth(depth);
            bits |= GL_DEPTH_BUFFER_BIT;
        }
        if ((flags & ClearFlags.Stencil) != 0)
        {
            m_gl.ClearStencil(stencil);
            bits |= GL_STENCIL_BUFFER_BIT;
        }
        if (bits != 0) m_gl.Clear(bits);
        m_gl.Disable(GL_SCISSOR_TEST);
    }

    public void Draw(in DrawCall call)
    {
        // Draw prepares neither mesh nor variant. If either has no GPU object here, as with a
        // variant that failed to build, the call is dropped without an error.
        if (!m_bindingValid || !m_objects.TryGetValue(call.Mesh.GpuHandle, out var meshObject) || meshObject is not GlMesh mesh
            || !ReferenceEquals(call.Variant.GpuOwner, this) || m_objects[call.Variant.GpuHandle] is not GlProgram program)
            return;
        var (offset, count, mode) = mesh.SubMeshes[call.SubMesh];
        if (count == 0) return;

        // glUniform calls write to the program in use, so it has to be selected before
        // UploadUniforms.
        m_gl.UseProgram(program.Id);
        ApplyState(call.Variant.Pass.State, call.Inputs);
        UploadUniforms(program, call);
        m_gl.BindVertexArray(mesh.Vao);
        // The vertex array carries the index buffer, so GL reads this pointer as a byte offset: a
        // submesh starting at index 300 gives 300 * 4 = 1200.
        void* indices = (void*)(offset * sizeof(int));
        if (call.IsInstanced)
        {
            int instances = UploadInstances(call, mesh);
            m_gl.DrawElementsInstanced(mode, count, GL_UNSIGNED_INT, indices, instances);
            // Attribute settings are stored in the bound vertex array, so this must run before it
            // is unbound; otherwise a later plain draw of the same mesh would still have the
            // instance arrays enabled.
            DisableInstanceAttributes(call.Variant.Pass.InstancedProperties.Count);
        }
        else
        {
            m_gl.DrawElements(mode, count, GL_UNSIGNED_INT, indices);
        }
        m_gl.BindVertexArray(0);
    }

    /// <summary>
    /// Copies a rectangle of the target's colour texture as four floats per pixel. The destination
    /// needs room for width * height colours; a depth target, or one that could not be made, yields
    /// zeroed colours instead.
    /// </summary>
    public void ReadPixels(RenderTarget source, int x, int y, int width, int height, Span<Color> destination)
    {
        PrepareRenderTarget(source);
        if (!m_objects.TryGetValue(source.GpuHandle, out var gpu) || gpu is not GlTarget target || target.ColorTexture == 0)
        {
            destination[..(width * height)].Clear();
            return;
        }
        m_gl.BindFramebuffer(GL_READ_FRAMEBUFFER, target.Framebuffer);
        m_gl.PixelStorei(GL_PACK_ALIGNMENT, 4);
        fixed (Color* pixels = destination) m_gl.ReadPixels(x, y, width, height, GL_RGBA, GL_FLOAT, pixels);
        m_gl.BindFramebuffer(GL_READ_FRAMEBUFFER, 0);
        // Preparing the source may have bound framebuffer 0, and the read binding was just reset.
        // Binding to GL_FRAMEBUFFER restores both the draw and the read side for the rest of the
        // pass.
        if (m_bindingValid) m_gl.BindFramebuffer(GL_FRAMEBUFFER, FramebufferFor(m_binding));
    }

    public void Present(RenderTarget frame)
    {
        PrepareRenderTarget(frame);
        if (!m_objects.TryGetValue(frame.GpuHandle, out var gpu) || gpu is not GlTarget target) return;
        // The frame target and the window share the bottom-left origin, so this is a straight copy.
        m_gl.BindFramebuffer(GL_READ_FRAMEBUFFER, target.Framebuffer);
        m_gl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        // Equal sizes copy texel for texel with the nearest filter; otherwise the image is
        // stretched to the window and smoothed.
        m_gl.BlitFramebuffer(0, 0, frame.Width, frame.Height, 0, 0, SurfaceWidth, SurfaceHeight, GL_COLOR_BUFFER_BIT,
            frame.Width == SurfaceWidth && frame.Height == SurfaceHeight ? (uint)GL_NEAREST : GL_LINEAR);
        m_gl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        // The window is now bound, so draws and clears are refused until SetTarget picks a target
        // again.
        m_bindingValid = false;
    }

    public void Annotate(string text)
    {
    }

    public bool KeepsAnnotations => false;

    private const uint RaylibColorLocation = 3;

    public void EndFrame()
    {
        // Leave the context as raylib set it up for its own drawing.
        m_gl.UseProgram(0);
        m_gl.BindVertexArray(0);
        m_gl.ActiveTexture(GL_TEXTURE0);
        m_gl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        m_gl.Viewport(0, 0, SurfaceWidth, SurfaceHeight);
        m_gl.FrontFace(GL_CCW);
        m_gl.Enable(GL_CULL_FACE);
        m_gl.CullFace(GL_BACK);
        m_gl.Disable(GL_DEPTH_TEST);
        m_gl.Disable(GL_STENCIL_TEST);
        m_gl.ColorMask(1, 1, 1, 1);
        // Draws may leave any write mask behind, and masks limit clears as well as draws, so all
        // of them are opened for raylib.
        m_gl.StencilMask(0xFF);
        m_gl.DepthMask(1);
        m_gl.Enable(GL_BLEND);
        m_gl.BlendFunc(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA);
        // raylib colours meshes without vertex colours through this location's constant value, white since it
        // uploaded them; the frame's constant attributes (our first uv channel) overwrote it.
        m_gl.VertexAttrib4f(RaylibColorLocation, 1, 1, 1, 1);
        // Both records are dropped because raylib draws with the context next.
        m_appliedState = null;
        m_bindingValid = false;
    }

    /// <summary>
    /// Deletes the GL objects still held, so the context has to exist at this point. A second call
    /// returns at once, and a later Release makes no GL calls.
    /// </summary>
    public void Dispose()
    {
        if (m_disposed) return;
        // Iterating over a copy lets entries be removed from the table inside the loop.
        foreach (var (handle, gpu) in m_objects.ToList())
        {
            switch (gpu)
            {
                case GlMesh mesh: mesh.Delete(m_gl); break;
                case GlTexture texture: m_gl.Delete(m_gl.DeleteTextures, texture.Id); break;
                case GlTarget target: target.Delete(m_gl); break;
                case GlProgram program: m_gl.DeleteProgram(program.Id); break;
            }
            m_objects.Remove(handle);
        }
        foreach (uint framebuffer in m_combinedFramebuffers.Values) m_gl.Delete(m_gl.DeleteFramebuffers, framebuffer);
        m_combinedFramebuffers.Clear();
        m_gl.Delete(m_gl.DeleteBuffers, m_instanceBuffer);
        m_disposed = true;
    }

    // ---- helpers ----

    /// <summary>The GPU object of a resource this backend already holds, or null. Resources are prepared at every draw, so this path allocates nothing.</summary>
    private T? Owned<T>(GraphicsResource resource) where T : class =>
        ReferenceEquals(resource.GpuOwner, this) && m_objects.TryGetValue(resource.GpuHandle, out var existing) ? (T)existing : null;

    /// <summary>Makes <paramref name="gpu"/> the resource's GPU object, releasing what another backend held for it.</summary>
    private T Adopt<T>(GraphicsResource resource, T gpu) where T : class
    {
        // Must run before the handle is overwritten, because the previous owner finds its object
        // through the resource's current GpuHandle.
        resource.GpuOwner?.Release(resource);
        // Handles only count up and are not reused, so a new target can't match a combined
        // framebuffer that was keyed by an old one.
        int handle = m_nextHandle++;
        m_objects[handle] = gpu;
        resource.GpuOwner = this;
        resource.GpuHandle = handle;
        resource.UploadedVersion = -1;
        return gpu;
    }

    /// <summary>
    /// Makes the target's GPU object on demand. Null covers three cases that callers treat alike:
    /// no target, a destroyed one, and one that could not be created.
    /// </summary>
    private GlTarget? TargetOf(RenderTarget? target)
    {
        if (target is null || !EngineObject.IsAlive(target)) return null;
        PrepareRenderTarget(target);
        return ReferenceEquals(target.GpuOwner, this) && m_objects.TryGetValue(target.GpuHandle, out var gpu) ? gpu as GlTarget : null;
    }

    /// <summary>The target's own framebuffer, or one made to combine a colour buffer with another target's depth.</summary>
    private uint FramebufferFor(TargetBinding binding)
    {
        var color = TargetOf(binding.Color);
        var depth = TargetOf(binding.Depth);
        if (color is null && depth is null) return 0;
        // The target's own framebuffer serves when colour and depth are the same target, or when
        // no depth is wanted and it has none. A colour target with its own depth buffer, bound
        // without depth, goes on to a colour-only framebuffer, so that its depth is neither tested
        // nor written.
        if (color is not null && (ReferenceEquals(binding.Color, binding.Depth) || (depth is null && color.DepthRenderbuffer == 0)))
            return color.Framebuffer;
        // A depth target's framebuffer already has drawing to colour switched off. When the depth
        // belongs to a colour target, a separate framebuffer is made below so that its colours
        // stay untouched.
        if (color is null && depth!.ColorTexture == 0) return depth.Framebuffer;
        var key = (binding.Color?.GpuHandle ?? 0, binding.Depth?.GpuHandle ?? 0);
        if (m_combinedFramebuffers.TryGetValue(key, out uint combined)) return combined;
        combined = m_gl.Gen(m_gl.GenFramebuffers);
        m_gl.BindFramebuffer(GL_FRAMEBUFFER, combined);
        if (color is not null) m_gl.FramebufferTexture2D(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_TEXTURE_2D, color.ColorTexture, 0);
        else
        {
            m_gl.DrawBuffer(GL_NONE);
            m_gl.ReadBuffer(GL_NONE);
        }
        depth?.AttachDepth(m_gl);
        uint status = m_gl.CheckFramebufferStatus(GL_FRAMEBUFFER);
        // A failed pairing is not cached, so it is tried again at the next request, but the key
        // keeps the log to one message per pair. Returning 0 makes SetTarget mark the binding as
        // invalid.
        if (status != GL_FRAMEBUFFER_COMPLETE)
        {
            Report($"combine:{key}", $"Colour target \"{binding.Color?.Name}\" and depth target \"{binding.Depth?.Name}\" cannot be combined (0x{status:X}); sizes must match.");
            m_gl.BindFramebuffer(GL_FRAMEBUFFER, 0);
            m_gl.Delete(m_gl.DeleteFramebuffers, combined);
            return 0;
        }
        m_combinedFramebuffers[key] = combined;
        return combined;
    }

    private void DropCombinedFramebuffers(int handle)
    {
        // The keys are copied to a list first, because entries are removed during the loop. One
        // target can occur in several pairs, on either side.
        foreach (var key in m_combinedFramebuffers.Keys.Where(k => k.Color == handle || k.Depth == handle).ToList())
        {
            m_gl.Delete(m_gl.DeleteFramebuffers, m_combinedFramebuffers[key]);
            m_combinedFramebuffers.Remove(key);
        }
    }

    private void ApplyState(RenderState state, ShaderInputs inputs)
    {
        int stencilRef = 0;
        // A value set for the reference property wins over the fixed reference, so materials can
        // share one state object and still use different stencil values.
        if (state.Stencil is { } stencil)
        {
            stencilRef = stencil.ReferenceProperty is { } property && inputs.TryGet(Shader.PropertyToID(property), out var value)
                ? value.Int
                : stencil.Reference;
        }
        // States are compared by reference, so changing a state object that is already applied
        // would go unnoticed. The stencil value is compared separately because it can differ
        // between draws with the same state.
        if (ReferenceEquals(state, m_appliedState) && stencilRef == m_appliedStencilRef) return;
        m_appliedState = state;
        m_appliedStencilRef = stencilRef;

        if (state.BlendEnabled)
        {
            m_gl.Enable(GL_BLEND);
            m_gl.BlendFunc(GlFormats.Blend(state.SourceBlend), GlFormats.Blend(state.DestinationBlend));
        }
        else m_gl.Disable(GL_BLEND);

        if (state.Cull == CullMode.Off) m_gl.Disable(GL_CULL_FACE);
        else
        {
            m_gl.Enable(GL_CULL_FACE);
            m_gl.CullFace(state.Cull == CullMode.Back ? GL_BACK : GL_FRONT);
        }

        var mask = state.ColorMask;
        m_gl.ColorMask(Bit(mask, ColorWriteMask.Red), Bit(mask, ColorWriteMask.Green), Bit(mask, ColorWriteMask.Blue), Bit(mask, ColorWriteMask.Alpha));
        m_gl.DepthMask(state.DepthWrite ? (byte)1 : (byte)0);
        // GL writes depth only while the depth test is enabled. A state that always passes but
        // writes depth therefore keeps the test on, and only one that does neither turns it off.
        if (state.DepthTest == CompareFunction.Always && !state.DepthWrite) m_gl.Disable(GL_DEPTH_TEST);
        else
        {
            m_gl.Enable(GL_DEPTH_TEST);
            m_gl.DepthFunc(GlFormats.Compare(state.DepthTest));
        }

        if (state.Stencil is { } s)
        {
            m_gl.Enable(GL_STENCIL_TEST);
            m_gl.StencilFunc(GlFormats.Compare(s.Compare), stencilRef, (uint)s.ReadMask);
            m_gl.StencilOp(GlFormats.Stencil(s.Fail), GlFormats.Stencil(s.DepthFail), GlFormats.Stencil(s.Pass));
            m_gl.StencilMask((uint)s.WriteMask);
        }
        else m_gl.Disable(GL_STENCIL_TEST);
    }

    private static byte Bit(ColorWriteMask mask, ColorWriteMask channel) => (mask & channel) != 0 ? (byte)1 : (byte)0;

    /// <summary>
    /// Sends every uniform in the program's list for each draw, because GL keeps uniform values in
    /// the program and a skipped one would still hold the previous draw's value.
    /// </summary>
    private void UploadUniforms(GlProgram program, in DrawCall call)
    {
        var inputs = call.Inputs;
        foreach (var u in program.Uniforms)
        {
            switch (u.From)
            {
                case GlProgram.Source.ObjectToWorld: Matrix(u.Location, call.ObjectToWorld); break;
                case GlProgram.Source.MatrixV: Matrix(u.Location, m_view); break;
                case GlProgram.Source.MatrixP: Matrix(u.Location, m_projection); break;
                case GlProgram.Source.MatrixVP: Matrix(u.Location, m_viewProjection); break;
                case GlProgram.Source.Time:
                    float t = Time.TimeSinceStart;
                    // Four speeds of the same clock: at t = 2 seconds the shader gets (0.1, 2, 4,
                    // 6).
                    Vector(u.Location, new Vector4(t / 20f, t, t * 2f, t * 3f));
                    break;
                case GlProgram.Source.ScreenParams:
                    // The floor of 1 keeps the divisions below finite for an empty viewport. An
                    // 800 x 600 viewport gives (800, 600, 1.00125, 1.00167).
                    float w = System.Math.Max(1f, m_binding.Viewport.Width), h = System.Math.Max(1f, m_binding.Viewport.Height);
                    Vector(u.Location, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
                    break;
                case GlProgram.Source.TexelSize:
                    Vector(u.Location, inputs.TextureOrWhite(u.NameId).TexelSize);
                    break;
                default:
                    UploadProperty(u, inputs);
                    break;
            }
        }
    }

    private void UploadProperty(GlProgram.Uniform u, ShaderInputs inputs)
    {
        // Samplers are fed by binding a texture to the uniform's unit; no value goes to their
        // location here.
        if (u.Type == GL_SAMPLER_2D)
        {
            BindTexture(u.Unit, inputs.TextureOrWhite(u.NameId));
            return;
        }
        if (u.Type == GL_SAMPLER_3D)
        {
            BindVolume(u.Unit, inputs.TryGet(u.NameId, out var volume) ? volume.Texture as Texture3D : null);
            return;
        }
        // The result is ignored on purpose of the flow below: a missing name still uploads
        // whatever value holds, so nothing is left over from an earlier draw.
        inputs.TryGet(u.NameId, out var value);
        switch (u.Type)
        {
            case GL_INT:
            case GL_BOOL:
                m_gl.Uniform1i(u.Location, value.Int);
                break;
            case GL_FLOAT_MAT4:
                // Anything that is not a matrix becomes the identity, which leaves vertices in
                // place instead of collapsing them.
                Matrix(u.Location, value.Kind == ShaderValueKind.Matrix ? value.Matrix : Matrix4x4.Identity);
                break;
            case GL_FLOAT:
                if (u.Size > 1 && value.Kind == ShaderValueKind.FloatArray)
                {
                    var array = value.FloatArray;
                    // The smaller length wins, so neither the shader's array nor the supplied one
                    // is overrun: 4 floats for a 16-element uniform upload 4.
                    fixed (float* p = array) m_gl.Uniform1fv(u.Location, System.Math.Min(u.Size, array.Length), p);
                }
                else
                {
                    float f = value.Float;
                    m_gl.Uniform1fv(u.Location, 1, &f);
                }
                break;
            default:
                if (u.Size > 1 && value.Kind == ShaderValueKind.VectorArray)
                {
                    var array = value.VectorArray;
                    int n = System.Math.Min(u.Size, array.Length);
                    fixed (Vector4* p = array) VectorArray(u.Type, u.Location, n, (float*)p);
                }
                else
                {
                    var v = value.Vector;
                    VectorArray(u.Type, u.Location, 1, (float*)&v);
                }
                break;
        }
    }

    /// <summary>vec2 and vec3 uniforms take the leading components of engine vectors.</summary>
    private void VectorArray(uint type, int location, int count, float* vec4s)
    {
        if (type == GL_FLOAT_VEC4)
        {
            m_gl.Uniform4fv(location, count, vec4s);
            return;
        }
        int components = type == GL_FLOAT_VEC2 ? 2 : 3;
        Span<float> packed = stackalloc float[count * components];
        // Drops the unused components of each four-float entry. For two vec3 values, 8 floats
        // become 6, and the second value's x moves from index 4 to index 3.
        for (int i = 0; i < count; i++)
            for (int c = 0; c < components; c++) packed[i * components + c] = vec4s[i * 4 + c];
        fixed (float* p = packed)
        {
            if (components == 2) m_gl.Uniform2fv(location, count, p);
            else m_gl.Uniform3fv(location, count, p);
        }
    }

    /// <summary>
    /// The parameter is a copy on the stack, so its address can be taken without pinning.
    /// </summary>
    private void Matrix(int location, Matrix4x4 m) => m_gl.UniformMatrix4fv(location, 1, 0, (float*)&m);

    private void Vector(int location, Vector4 v) => m_gl.Uniform4fv(location, 1, (float*)&v);

    private void BindTexture(int unit, Texture texture)
    {
        // Uploads and sampler changes bind to the active unit, so select the draw's unit first.
        m_gl.ActiveTexture(GL_TEXTURE0 + (uint)unit);
        if (texture is Texture2D texture2D)
        {
            PrepareTexture(texture2D);
            var gpu = (GlTexture)m_objects[texture2D.GpuHandle];
            m_gl.BindTexture(GL_TEXTURE_2D, gpu.Id);
            // Works on the texture bound to the active unit, so it must come after the bind above.
            if (texture2D.MipChain) ApplyTextureLimit(gpu, texture2D);
            return;
        }
        // Stays 0 when a render target is destroyed or could not be made, and binding 0 leaves the
        // unit without a texture.
        uint id = 0;
        if (texture is RenderTarget target && TargetOf(target) is { } glTarget)
        {
            id = glTarget.SampledTexture;
            ApplySampler(target, id, GL_TEXTURE_2D);
        }
        m_gl.BindTexture(GL_TEXTURE_2D, id);
    }

    /// <summary>Skips the first mip levels of mipmapped textures as the quality settings' texture limit says.</summary>
    private void ApplyTextureLimit(GlTexture gpu, Texture2D texture)
    {
        int largest = System.Math.Max(texture.Width, texture.Height);
        int levels = 0;
        while ((largest >> (levels + 1)) > 0) levels++;
        int baseLevel = System.Math.Min(RenderQuality.MasterTextureLimit, levels);
        if (gpu.BaseLevel == baseLevel) return;
        m_gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_BASE_LEVEL, baseLevel);
        gpu.BaseLevel = baseLevel;
    }

    /// <summary>A volume sampler gets the volume texture, or nothing (reads black) when none is set.</summary>
    private void BindVolume(int unit, Texture3D? volume)
    {
        m_gl.ActiveTexture(GL_TEXTURE0 + (uint)unit);
        uint id = 0;
        if (volume is { IsDestroyed: false })
        {
            PrepareTexture(volume);
            id = ((GlTexture)m_objects[volume.GpuHandle]).Id;
        }
        m_gl.BindTexture(GL_TEXTURE_3D, id);
    }

    /// <summary>
    /// Sends filter and wrap settings only when their version changed, and then leaves the texture
    /// bound to the active unit.
    /// </summary>
    private void ApplySampler(Texture texture, uint id, uint target)
    {
        if (texture.AppliedSamplerVersion == texture.SamplerVersion) return;
        bool mips = texture is Texture2D { MipChain: true } or Texture3D { MipChain: true };
        // Mipmap filters are chosen only for textures that have a mip chain, since GL treats a
        // texture with missing levels as incomplete. Trilinear without mips therefore falls back
        // to plain linear.
        int min = texture.FilterMode switch
        {
            FilterMode.Point => GL_NEAREST,
            FilterMode.Trilinear when mips => GL_LINEAR_MIPMAP_LINEAR,
            _ when mips => GL_LINEAR_MIPMAP_NEAREST,
            _ => GL_LINEAR,
        };
        int wrap = texture.WrapMode switch
        {
            WrapMode.Clamp => GL_CLAMP_TO_EDGE,
            WrapMode.Mirror => GL_MIRRORED_REPEAT,
            _ => GL_REPEAT,
        };
        m_gl.BindTexture(target, id);
        m_gl.TexParameteri(target, GL_TEXTURE_MIN_FILTER, min);
        m_gl.TexParameteri(target, GL_TEXTURE_MAG_FILTER, texture.FilterMode == FilterMode.Point ? GL_NEAREST : GL_LINEAR);
        m_gl.TexParameteri(target, GL_TEXTURE_WRAP_S, wrap);
        m_gl.TexParameteri(target, GL_TEXTURE_WRAP_T, wrap);
        if (target == GL_TEXTURE_3D) m_gl.TexParameteri(target, GL_TEXTURE_WRAP_R, wrap);
        texture.AppliedSamplerVersion = texture.SamplerVersion;
    }

    /// <summary>
    /// Packs the per-instance matrix and properties (entry i of the block's arrays, or one value for all) into the
    /// shared instance buffer and attaches it to the mesh.
    /// </summary>
    private int UploadInstances(in DrawCall call, GlMesh mesh)
    {
        var properties = call.Variant.Pass.InstancedProperties;
        int count = System.Math.Min(call.InstanceMatrices.Length, Graphics.MaxInstancesPerDraw);
        Span<int> components = stackalloc int[ShaderPrelude.MaxInstancedProperties];
        // Counted in floats. With one four-component and one single-component property the stride
        // is 16 + 4 + 1 = 21, the properties start at 16 and 20, and instance 2 begins at float
        // 42.
        int stride = 16;
        for (int p = 0; p < properties.Count; p++)
        {
            components[p] = properties[p].Components;
            stride += components[p];
        }
        var data = m_instanceData.AsSpan(0, count * stride);
        var matrices = MemoryMarshal.Cast<Matrix4x4, float>(call.InstanceMatrices[..count]);
        for (int i = 0; i < count; i++) matrices.Slice(i * 16, 16).CopyTo(data.Slice(i * stride, 16));
        int offset = 16;
        for (int p = 0; p < properties.Count; p++)
        {
            FillInstanceProperty(data, stride, offset, count, properties[p], call.Inputs);
            offset += components[p];
        }
        m_gl.BindBuffer(GL_ARRAY_BUFFER, m_instanceBuffer);
        fixed (float* bytes = data)
        {
            // Orphaning the buffer each draw lets the driver keep earlier draws' data in flight.
            m_gl.BufferData(GL_ARRAY_BUFFER, data.Length * sizeof(float), null, GL_STREAM_DRAW);
            m_gl.BufferSubData(GL_ARRAY_BUFFER, 0, data.Length * sizeof(float), bytes);
        }
        mesh.BindInstances(m_gl, m_instanceBuffer, stride, properties.Count, components);
        // The caller draws this many instances; matrices beyond MaxInstancesPerDraw are left out.
        return count;
    }

    private static void FillInstanceProperty(Span<float> data, int stride, int offset, int count, InstancedProperty property, ShaderInputs inputs)
    {
        inputs.TryGet(property.NameId, out var value);
        for (int i = 0; i < count; i++)
        {
            var slot = data.Slice(i * stride + offset, property.Components);
            Vector4 v = value.Kind switch
            {
                ShaderValueKind.VectorArray => i < value.VectorArray.Length ? value.VectorArray[i] : default,
                ShaderValueKind.FloatArray => new Vector4(i < value.FloatArray.Length ? value.FloatArray[i] : 0f, 0, 0, 0),
                _ => value.Vector,
            };
            slot[0] = v.X;
            if (property.Components == 4)
            {
                slot[1] = v.Y;
                slot[2] = v.Z;
                slot[3] = v.W;
            }
        }
    }

    private void DisableInstanceAttributes(int propertyCount)
    {
        // The matrix takes four locations, one per group of four floats, and each property takes
        // one more: two properties make six. Resetting the divisor returns them to per-vertex
        // stepping.
        for (uint i = 0; i < 4 + propertyCount; i++)
        {
            uint location = (uint)ShaderPrelude.InstanceMatrixLocation + i;
            m_gl.VertexAttribDivisor(location, 0);
            m_gl.DisableVertexAttribArray(location);
        }
    }

    /// <summary>Every colour format that a framebuffer accepts on this device, found by trying each once.</summary>
    private List<RenderTargetFormat> ProbeRenderTargetFormats()
    {
        var supported = new List<RenderTargetFormat>();
        foreach (var format in Enum.GetValues<RenderTargetFormat>())
        {
            if (format is RenderTargetFormat.Default or RenderTargetFormat.DefaultHDR) continue;
            // A tiny target without depth is enough, because only the colour format is in
            // question. It is never adopted, so its GL objects are deleted right here.
            var probe = new RenderTarget(4, 4, 0, format, "FormatProbe");
            var gpu = GlTarget.Create(m_gl, probe, out _);
            if (gpu is null) continue;
            gpu.Delete(m_gl);
            supported.Add(format);
        }
        return supported;
    }

    private void Report(string key, string message)
    {
        // Add returns false for a key seen before, so a problem that recurs every frame is logged
        // once.
        if (m_reported.Add(key)) EngineLog.Error(message);
    }

    private sealed class GlTexture(uint id, uint target)
    {
        public uint Id { get; } = id;
        public uint Target { get; } = target;
        /// <summary>
        /// Mirrors the base level last sent to GL, so the call is skipped when nothing changed; 0
        /// is also GL's own default.
        /// </summary>
        public int BaseLevel { get; set; }

        /// <summary>Whether the level-0 image has been specified, so later uploads can refill it in place.</summary>
        public bool HasStorage { get; set; }
    }
}
