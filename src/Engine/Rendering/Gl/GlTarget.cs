/*
 * Builds the GPU objects behind one render target and hands out their names. Create makes a
 * framebuffer, attaches either a depth-stencil texture or a colour texture with an optional depth
 * renderbuffer, and returns null with an error text when the driver calls the result incomplete.
 * AttachDepth lends the depth buffer to whichever framebuffer is bound, which lets a colour buffer
 * be paired with another target's depth. A name of 0 means that the target lacks that object, and
 * Delete puts the names back to 0.
 */
using static Engine.Rendering.Gl.GlConstants;

namespace Engine.Rendering.Gl;

/// <summary>
/// A render target on the GPU: its framebuffer with a colour texture and a depth renderbuffer (16-bit, or 24-bit
/// with stencil), or for depth targets a sampleable depth-stencil texture alone.
/// </summary>
internal sealed unsafe class GlTarget
{
    public uint Framebuffer { get; private set; }
    public uint ColorTexture { get; private set; }
    public uint DepthTexture { get; private set; }
    public uint DepthRenderbuffer { get; private set; }
    public bool HasStencil { get; private set; }

    /// <summary>The texture shaders sample: the colour texture, or the depth texture of a depth target.</summary>
    public uint SampledTexture => ColorTexture != 0 ? ColorTexture : DepthTexture;

    public static GlTarget? Create(GlApi gl, RenderTarget target, out string error)
    {
        var result = new GlTarget();
        result.Framebuffer = gl.Gen(gl.GenFramebuffers);
        gl.BindFramebuffer(GL_FRAMEBUFFER, result.Framebuffer);
        if (target.IsDepthTexture)
        {
            result.DepthTexture = MakeTexture(gl, target.Width, target.Height, GlFormats.Of(RenderTargetFormat.Depth));
            gl.FramebufferTexture2D(GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_TEXTURE_2D, result.DepthTexture, 0);
            result.HasStencil = true;
            // With no colour attachment, drawing and reading must be switched off, or OpenGL 3.3
            // reports the framebuffer as incomplete.
            gl.DrawBuffer(GL_NONE);
            gl.ReadBuffer(GL_NONE);
        }
        else
        {
            result.ColorTexture = MakeTexture(gl, target.Width, target.Height, GlFormats.Of(target.Format));
            gl.FramebufferTexture2D(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_TEXTURE_2D, result.ColorTexture, 0);
            if (target.DepthBits > 0)
            {
                result.HasStencil = target.HasStencil;
                result.DepthRenderbuffer = gl.Gen(gl.GenRenderbuffers);
                gl.BindRenderbuffer(GL_RENDERBUFFER, result.DepthRenderbuffer);
                // Storage format and attachment point have to agree: packed depth-stencil storage
                // goes to the combined attachment, 16-bit depth to the depth-only one.
                gl.RenderbufferStorage(GL_RENDERBUFFER, target.HasStencil ? (uint)GL_DEPTH24_STENCIL8 : GL_DEPTH_COMPONENT16, target.Width, target.Height);
                gl.BindRenderbuffer(GL_RENDERBUFFER, 0);
                gl.FramebufferRenderbuffer(GL_FRAMEBUFFER, target.HasStencil ? GL_DEPTH_STENCIL_ATTACHMENT : GL_DEPTH_ATTACHMENT,
                    GL_RENDERBUFFER, result.DepthRenderbuffer);
            }
        }
        // The status belongs to the bound framebuffer, so it is read before the unbinding.
        uint status = gl.CheckFramebufferStatus(GL_FRAMEBUFFER);
        gl.BindFramebuffer(GL_FRAMEBUFFER, 0);
        if (status != GL_FRAMEBUFFER_COMPLETE)
        {
            result.Delete(gl);
            error = $"framebuffer incomplete (0x{status:X})";
            return null;
        }
        error = "";
        return result;
    }

    /// <summary>Attaches this target's depth (and stencil) buffer to the bound framebuffer.</summary>
    public void AttachDepth(GlApi gl)
    {
        // The attachment point follows HasStencil, matching the storage that Create chose; a
        // target without depth attaches nothing.
        uint attachment = HasStencil ? GL_DEPTH_STENCIL_ATTACHMENT : GL_DEPTH_ATTACHMENT;
        if (DepthTexture != 0) gl.FramebufferTexture2D(GL_FRAMEBUFFER, attachment, GL_TEXTURE_2D, DepthTexture, 0);
        else if (DepthRenderbuffer != 0) gl.FramebufferRenderbuffer(GL_FRAMEBUFFER, attachment, GL_RENDERBUFFER, DepthRenderbuffer);
    }

    public void Delete(GlApi gl)
    {
        // Create also calls this on a half-built target, where some names are still 0; OpenGL
        // ignores 0 when deleting.
        gl.Delete(gl.DeleteFramebuffers, Framebuffer);
        gl.Delete(gl.DeleteTextures, ColorTexture);
        gl.Delete(gl.DeleteTextures, DepthTexture);
        gl.Delete(gl.DeleteRenderbuffers, DepthRenderbuffer);
        Framebuffer = ColorTexture = DepthTexture = DepthRenderbuffer = 0;
    }

    private static uint MakeTexture(GlApi gl, int width, int height, GlFormats.Storage storage)
    {
        uint texture = gl.Gen(gl.GenTextures);
        gl.BindTexture(GL_TEXTURE_2D, texture);
        // The null pointer reserves storage without filling it, so the contents are undefined
        // until something clears or draws.
        gl.TexImage2D(GL_TEXTURE_2D, 0, storage.Internal, width, height, 0, storage.Format, storage.Type, null);
        // Only level 0 exists, and OpenGL's default minifying filter expects mipmaps, so without
        // this the texture could not be sampled.
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, GL_LINEAR);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, GL_LINEAR);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_S, GL_CLAMP_TO_EDGE);
        gl.TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_WRAP_T, GL_CLAMP_TO_EDGE);
        gl.BindTexture(GL_TEXTURE_2D, 0);
        return texture;
    }
}
