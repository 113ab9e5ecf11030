/*
 * Binds the backend to OpenGL by turning function addresses held inside the loaded raylib library
 * into typed unmanaged function pointers. The constructor does this work once: its local function
 * looks up one exported variable per GL name, reads the address stored there, and the result is
 * cast to the signature of a readonly field. Construction therefore needs an open window and
 * either fills the whole table or throws. Afterwards callers such as GlMesh and GlProgram invoke
 * the fields directly, with the GL context current on their thread. The small helpers at the end
 * wrap calls that return results through pointers, and take table fields as arguments.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering.Gl;

/// <summary>
/// The OpenGL 3.3 entry points the backend uses, taken from raylib's own GL loader (the glad function table that
/// libraylib exports), so no second GL library is loaded and the pointers belong to raylib's context. Filled after
/// the window exists. rlgl's wrappers are not used for these because they transpose matrices, hide shader logs,
/// lack stencil, renderbuffers and most colour formats, and route textures through rlgl's draw batch.
/// </summary>
internal sealed unsafe class GlApi
{
    /// <summary>
    /// Signatures follow the C prototypes by width: GLenum, GLuint and GLbitfield are uint, GLint
    /// and GLsizei are int, GLboolean is byte. Nothing checks them against the driver, so a wrong
    /// width or argument order corrupts the call at run time. The field type and the constructor's
    /// cast must agree.
    /// </summary>
    public readonly delegate* unmanaged<uint, void> Enable;
    public readonly delegate* unmanaged<uint, void> Disable;
    public readonly delegate* unmanaged<uint, void> Clear;
    public readonly delegate* unmanaged<float, float, float, float, void> ClearColor;
    /// <summary>
    /// Takes a double, as desktop GL declares it; GL clamps the value to 0..1.
    /// </summary>
    public readonly delegate* unmanaged<double, void> ClearDepth;
    public readonly delegate* unmanaged<int, void> ClearStencil;
    /// <summary>
    /// Zero blocks writes to a channel. The colour, depth and stencil masks also limit Clear, so a
    /// buffer whose writes are masked off keeps its contents through a clear.
    /// </summary>
    public readonly delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public readonly delegate* unmanaged<byte, void> DepthMask;
    public readonly delegate* unmanaged<uint, void> StencilMask;
    public readonly delegate* unmanaged<uint, void> DepthFunc;
    public readonly delegate* unmanaged<uint, void> FrontFace;
    public readonly delegate* unmanaged<uint, void> CullFace;
    public readonly delegate* unmanaged<uint, uint, void> BlendFunc;
    /// <summary>
    /// Arguments are comparison, reference, mask. The mask is ANDed with both the reference and the
    /// stored value before comparing: reference 5 with mask 4 tests 4 against the stored value's
    /// bit 2.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, uint, void> StencilFunc;
    /// <summary>
    /// The order is stencil test failed, stencil passed but depth failed, both passed.
    /// </summary>
    public readonly delegate* unmanaged<uint, uint, uint, void> StencilOp;
    /// <summary>
    /// Viewport and Scissor take x, y, width and height, measured from the lower-left corner.
    /// </summary>
    public readonly delegate* unmanaged<int, int, int, int, void> Viewport;
    public readonly delegate* unmanaged<int, int, int, int, void> Scissor;

    public readonly delegate* unmanaged<uint, uint> CreateShader;
    /// <summary>
    /// Takes a string count, an array of text pointers and an array of byte lengths. With lengths
    /// given the text needs no terminating NUL, and GL copies it during the call, so
    /// GlProgram.Compile can unpin its bytes afterwards.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public readonly delegate* unmanaged<uint, void> CompileShader;
    public readonly delegate* unmanaged<uint, uint, int*, void> GetShaderiv;
    /// <summary>
    /// The int is the buffer's capacity including the terminating NUL; the int* receives the
    /// written length and may be null.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public readonly delegate* unmanaged<uint, void> DeleteShader;
    public readonly delegate* unmanaged<uint> CreateProgram;
    public readonly delegate* unmanaged<uint, uint, void> AttachShader;
    public readonly delegate* unmanaged<uint, void> LinkProgram;
    public readonly delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    public readonly delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public readonly delegate* unmanaged<uint, void> DeleteProgram;
    public readonly delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// The second argument is an index below the active uniform count, not a location;
    /// GetUniformLocation turns the returned name into one.
    /// </summary>
    public readonly delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> GetActiveUniform;
    /// <summary>
    /// The name must end in NUL. The result is -1 when the program has no such uniform with a
    /// location.
    /// </summary>
    public readonly delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    /// <summary>
    /// The Uniform calls write to the program made current by UseProgram, so that call has to come
    /// first. This one also assigns a sampler its texture unit.
    /// </summary>
    public readonly delegate* unmanaged<int, int, void> Uniform1i;
    public readonly delegate* unmanaged<int, int, float*, void> Uniform1fv;
    public readonly delegate* unmanaged<int, int, float*, void> Uniform2fv;
    public readonly delegate* unmanaged<int, int, float*, void> Uniform3fv;
    public readonly delegate* unmanaged<int, int, float*, void> Uniform4fv;
    /// <summary>
    /// The byte is the transpose flag. With 0 the sixteen floats are read column by column, so a
    /// row-by-row Matrix4x4 built for row vectors arrives in the form GLSL uses with column
    /// vectors.
    /// </summary>
    public readonly delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;

    public readonly delegate* unmanaged<int, uint*, void> GenVertexArrays;
    /// <summary>
    /// A vertex array remembers attribute layouts and the index buffer binding, but not the
    /// GL_ARRAY_BUFFER binding. That is why GlMesh.Upload binds it before its buffers and unbinds
    /// it last.
    /// </summary>
    public readonly delegate* unmanaged<uint, void> BindVertexArray;
    public readonly delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public readonly delegate* unmanaged<int, uint*, void> GenBuffers;
    public readonly delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// The size is in bytes and pointer-wide. The call replaces the buffer's storage; null data
    /// allocates it without filling it.
    /// </summary>
    public readonly delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    /// <summary>
    /// Offset comes before size, both in bytes, and the range must lie within storage that
    /// BufferData already allocated.
    /// </summary>
    public readonly delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    public readonly delegate* unmanaged<int, uint*, void> DeleteBuffers;
    /// <summary>
    /// The pointer is a byte offset into the buffer bound to GL_ARRAY_BUFFER at the time of the
    /// call, and that buffer is captured with the layout. GlMesh.BindInstances passes 32 for matrix
    /// column 2, as 2 * 16.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer;
    public readonly delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public readonly delegate* unmanaged<uint, void> DisableVertexAttribArray;
    /// <summary>
    /// Sets the value that vertices read while the attribute's array is disabled. It is context
    /// state, not part of a vertex array, so one setting serves many meshes.
    /// </summary>
    public readonly delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    /// <summary>
    /// Divisor 0 advances the attribute per vertex, 1 per instance.
    /// </summary>
    public readonly delegate* unmanaged<uint, uint, void> VertexAttribDivisor;
    /// <summary>
    /// The int is an index count and the pointer a byte offset into the bound index buffer: with
    /// 4-byte indices, a submesh starting at index 6 begins at byte 24.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, uint, void*, void> DrawElements;
    public readonly delegate* unmanaged<uint, int, uint, void*, int, void> DrawElementsInstanced;

    public readonly delegate* unmanaged<int, uint*, void> GenTextures;
    public readonly delegate* unmanaged<uint, uint, void> BindTexture;
    /// <summary>
    /// The internal format is a signed int while format and type are uint, which GlFormats.Storage
    /// mirrors. Null pixels allocate the level without filling it.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    public readonly delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void> TexImage3D;
    public readonly delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public readonly delegate* unmanaged<int, uint*, void> DeleteTextures;
    public readonly delegate* unmanaged<uint, void> ActiveTexture;
    public readonly delegate* unmanaged<uint, void> GenerateMipmap;
    /// <summary>
    /// Sets row alignment among other things. GL's default is 4 bytes, so a tightly packed RGB row
    /// 5 pixels wide, 15 bytes, would be read as 16 unless the unpack alignment is lowered.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, void> PixelStorei;

    public readonly delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public readonly delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public readonly delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    /// <summary>
    /// Returns a status code, not a boolean; only GL_FRAMEBUFFER_COMPLETE means the framebuffer can
    /// be drawn to.
    /// </summary>
    public readonly delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public readonly delegate* unmanaged<uint, void> DrawBuffer;
    public readonly delegate* unmanaged<uint, void> ReadBuffer;
    public readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public readonly delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public readonly delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    /// <summary>
    /// Rows arrive bottom to top, and the destination must have room for the pack alignment's row
    /// padding.
    /// </summary>
    public readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    /// <summary>
    /// Takes corner pairs x0, y0, x1, y1 for source and then destination, unlike Viewport's width
    /// and height; swapped corners mirror the image.
    /// </summary>
    public readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;

    public readonly delegate* unmanaged<uint, byte*> GetString;
    public readonly delegate* unmanaged<uint, int*, void> GetIntegerv;

    public GlApi()
    {
        // Passing the Raylib assembly makes the search use that assembly's location and
        // dependencies, so the copy found is the one its bindings use, whose table is already
        // filled for the window.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library))
            throw new InvalidOperationException("The raylib native library could not be loaded.");
        // Yields the address of a GL function, or throws so that no zero pointer reaches a field.
        nint Fn(string name)
        {
            // The export is a variable holding a function pointer, not the function itself. A name
            // the library does not export makes GetExport throw.
            nint slot = NativeLibrary.GetExport(library, "glad_" + name);
            // This second read is essential: casting the slot address itself would make a call
            // jump into data.
            nint pointer = *(nint*)slot;
            // A slot stays zero until raylib's loader has run against a context, or when the
            // driver lacks the function.
            if (pointer == 0) throw new InvalidOperationException($"OpenGL function {name} is not available; is the window open?");
            return pointer;
        }
        // Names are passed as GL spells them, and Fn adds the prefix: "glEnable" is looked up as
        // "glad_glEnable". The cast only gives the address a type, so name and signature must be
        // matched by hand.
        Enable = (delegate* unmanaged<uint, void>)Fn("glEnable");
        Disable = (delegate* unmanaged<uint, void>)Fn("glDisable");
        Clear = (delegate* unmanaged<uint, void>)Fn("glClear");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)Fn("glClearColor");
        ClearDepth = (delegate* unmanaged<double, void>)Fn("glClearDepth");
        ClearStencil = (delegate* unmanaged<int, void>)Fn("glClearStencil");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Fn("glColorMask");
        DepthMask = (delegate* unmanaged<byte, void>)Fn("glDepthMask");
        StencilMask = (delegate* unmanaged<uint, void>)Fn("glStencilMask");
        DepthFunc = (delegate* unmanaged<uint, void>)Fn("glDepthFunc");
        FrontFace = (delegate* unmanaged<uint, void>)Fn("glFrontFace");
        CullFace = (delegate* unmanaged<uint, void>)Fn("glCullFace");
        BlendFunc = (delegate* unmanaged<uint, uint, void>)Fn("glBlendFunc");
        StencilFunc = (delegate* unmanaged<uint, int, uint, void>)Fn("glStencilFunc");
        StencilOp = (delegate* unmanaged<uint, uint, uint, void>)Fn("glStencilOp");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)Fn("glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)Fn("glScissor");
        CreateShader = (delegate* unmanaged<uint, uint>)Fn("glCreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Fn("glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)Fn("glCompileShader");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Fn("glGetShaderiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Fn("glGetShaderInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)Fn("glDeleteShader");
        CreateProgram = (delegate* unmanaged<uint>)Fn("glCreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)Fn("glAttachShader");
        LinkProgram = (delegate* unmanaged<uint, void>)Fn("glLinkProgram");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Fn("glGetProgramiv");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Fn("glGetProgramInfoLog");
        DeleteProgram = (delegate* unmanaged<uint, void>)Fn("glDeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)Fn("glUseProgram");
        GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)Fn("glGetActiveUniform");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Fn("glGetUniformLocation");
        Uniform1i = (delegate* unmanaged<int, int, void>)Fn("glUniform1i");
        Uniform1fv = (delegate* unmanaged<int, int, float*, void>)Fn("glUniform1fv");
        Uniform2fv = (delegate* unmanaged<int, int, float*, void>)Fn("glUniform2fv");
        Uniform3fv = (delegate* unmanaged<int, int, float*, void>)Fn("glUniform3fv");
        Uniform4fv = (delegate* unmanaged<int, int, float*, void>)Fn("glUniform4fv");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Fn("glUniformMatrix4fv");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Fn("glGenVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)Fn("glBindVertexArray");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteVertexArrays");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Fn("glGenBuffers");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)Fn("glBindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Fn("glBufferData");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)Fn("glBufferSubData");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteBuffers");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)Fn("glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Fn("glEnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)Fn("glDisableVertexAttribArray");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)Fn("glVertexAttrib4f");
        VertexAttribDivisor = (delegate* unmanaged<uint, uint, void>)Fn("glVertexAttribDivisor");
        DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Fn("glDrawElements");
        DrawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)Fn("glDrawElementsInstanced");
        GenTextures = (delegate* unmanaged<int, uint*, void>)Fn("glGenTextures");
        BindTexture = (delegate* unmanaged<uint, uint, void>)Fn("glBindTexture");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Fn("glTexImage2D");
        TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Fn("glTexSubImage2D");
        TexImage3D = (delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void>)Fn("glTexImage3D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Fn("glTexParameteri");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteTextures");
        ActiveTexture = (delegate* unmanaged<uint, void>)Fn("glActiveTexture");
        GenerateMipmap = (delegate* unmanaged<uint, void>)Fn("glGenerateMipmap");
        PixelStorei = (delegate* unmanaged<uint, int, void>)Fn("glPixelStorei");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Fn("glGenFramebuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Fn("glBindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Fn("glFramebufferTexture2D");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Fn("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Fn("glCheckFramebufferStatus");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteFramebuffers");
        DrawBuffer = (delegate* unmanaged<uint, void>)Fn("glDrawBuffer");
        ReadBuffer = (delegate* unmanaged<uint, void>)Fn("glReadBuffer");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn("glGenRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Fn("glBindRenderbuffer");
        RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Fn("glRenderbufferStorage");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Fn("glDeleteRenderbuffers");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Fn("glReadPixels");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Fn("glBlitFramebuffer");
        GetString = (delegate* unmanaged<uint, byte*>)Fn("glGetString");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)Fn("glGetIntegerv");
    }

    /// <summary>
    /// Creates one object with a Gen function from this table, as in gl.Gen(gl.GenBuffers). The
    /// caller owns the name and must release it with the matching Delete function.
    /// </summary>
    public uint Gen(delegate* unmanaged<int, uint*, void> generator)
    {
        uint id;
        generator(1, &id);
        return id;
    }

    /// <summary>
    /// The id is passed by address as an array of one. Zero stands for no object and is skipped, so
    /// GlMesh.Delete can hand over a vertex array that was never created. The caller's own copy is
    /// left unchanged and must be reset there.
    /// </summary>
    public void Delete(delegate* unmanaged<int, uint*, void> deleter, uint id)
    {
        if (id != 0) deleter(1, &id);
    }

    /// <summary>
    /// Copies the driver-owned text into a managed string; a null result, as for a rejected name,
    /// becomes the empty string.
    /// </summary>
    public string String(uint name) => Marshal.PtrToStringUTF8((nint)GetString(name)) ?? "";

    /// <summary>
    /// Only for queries that yield a single integer: GL_VIEWPORT, for one, would write four into
    /// the space of one.
    /// </summary>
    public int Integer(uint name)
    {
        int value;
        GetIntegerv(name, &value);
        return value;
    }
}
