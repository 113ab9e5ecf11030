/*
 * Turns vertex and fragment GLSL into a linked program plus a list telling the renderer how to
 * feed its uniforms. Build compiles both stages, links them and, on success, has ReadUniforms
 * classify the active uniforms by name and give samplers their texture units. A failure at any
 * stage releases the GL objects made so far and returns null with a log. The calls need a current
 * context, and a successful Build leaves no program in use.
 */
using System.Text;
using static Engine.Rendering.Gl.GlConstants;

namespace Engine.Rendering.Gl;

/// <summary>A linked program of a shader variant and its active uniforms, each mapped to where its value comes from.</summary>
internal sealed unsafe class GlProgram
{
    public GlProgram(uint id, List<Uniform> uniforms)
    {
        Id = id;
        Uniforms = uniforms;
    }

    public uint Id { get; }
    public List<Uniform> Uniforms { get; }

    /// <summary>
    /// Property and TexelSize are looked up through the uniform's NameId; the other sources ignore
    /// it and carry 0.
    /// </summary>
    public enum Source
    {
        Property,
        TexelSize,
        ObjectToWorld,
        MatrixV,
        MatrixP,
        MatrixVP,
        Time,
        ScreenParams,
    }

    /// <param name="Unit">Texture unit of a sampler, -1 otherwise.</param>
    public sealed record Uniform(int Location, uint Type, int Size, int NameId, Source From, int Unit);

    /// <summary>Compiles and links; null with the GL logs in <paramref name="error"/> on failure.</summary>
    public static GlProgram? Build(GlApi gl, string vertex, string fragment, out string error)
    {
        uint vs = Compile(gl, GL_VERTEX_SHADER, vertex, out string vsLog);
        if (vs == 0)
        {
            error = "vertex stage: " + vsLog;
            return null;
        }
        uint fs = Compile(gl, GL_FRAGMENT_SHADER, fragment, out string fsLog);
        if (fs == 0)
        {
            // The vertex shader already exists here and has no program to own it.
            gl.DeleteShader(vs);
            error = "fragment stage: " + fsLog;
            return null;
        }
        uint program = gl.CreateProgram();
        gl.AttachShader(program, vs);
        gl.AttachShader(program, fs);
        gl.LinkProgram(program);
        // Attached shaders are only marked for deletion and go when the program does, so this
        // holds whether or not linking worked.
        gl.DeleteShader(vs);
        gl.DeleteShader(fs);
        int linked;
        gl.GetProgramiv(program, GL_LINK_STATUS, &linked);
        if (linked == 0)
        {
            // The log must be read before the program is deleted.
            error = "link: " + ProgramLog(gl, program);
            gl.DeleteProgram(program);
            return null;
        }
        error = "";
        return new GlProgram(program, ReadUniforms(gl, program));
    }

    /// <summary>
    /// Returns the shader's name, or 0 with the log; 0 is never a valid shader, so it can signal
    /// failure.
    /// </summary>
    private static uint Compile(GlApi gl, uint stage, string source, out string log)
    {
        uint shader = gl.CreateShader(stage);
        byte[] bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* text = bytes)
        {
            byte* ptr = text;
            int length = bytes.Length;
            gl.ShaderSource(shader, 1, &ptr, &length);
        }
        gl.CompileShader(shader);
        int ok;
        gl.GetShaderiv(shader, GL_COMPILE_STATUS, &ok);
        if (ok != 0)
        {
            log = "";
            return shader;
        }
        int size;
        gl.GetShaderiv(shader, GL_INFO_LOG_LENGTH, &size);
        // At least one byte, because fixed on an empty array gives a null pointer.
        var buffer = new byte[System.Math.Max(size, 1)];
        fixed (byte* b = buffer) gl.GetShaderInfoLog(shader, buffer.Length, null, b);
        log = Encoding.UTF8.GetString(buffer).TrimEnd('\0', '\n');
        gl.DeleteShader(shader);
        return 0;
    }

    private static string ProgramLog(GlApi gl, uint program)
    {
        int size;
        gl.GetProgramiv(program, GL_INFO_LOG_LENGTH, &size);
        var buffer = new byte[System.Math.Max(size, 1)];
        fixed (byte* b = buffer) gl.GetProgramInfoLog(program, buffer.Length, null, b);
        return Encoding.UTF8.GetString(buffer).TrimEnd('\0', '\n');
    }

    private static List<Uniform> ReadUniforms(GlApi gl, uint program)
    {
        int count;
        gl.GetProgramiv(program, GL_ACTIVE_UNIFORMS, &count);
        var uniforms = new List<Uniform>(count);
        var name = new byte[256];
        int unit = 0;
        // Uniform1i below writes to the current program.
        gl.UseProgram(program);
        for (uint i = 0; i < count; i++)
        {
            int length, size;
            uint type;
            fixed (byte* n = name) gl.GetActiveUniform(program, i, name.Length, &length, &size, &type, n);
            string full = Encoding.UTF8.GetString(name, 0, length);
            int location;
            fixed (byte* n = name) location = gl.GetUniformLocation(program, n);
            // Active uniforms without a location, such as members of uniform blocks, cannot be set
            // individually.
            if (location < 0) continue;
            // GL reports arrays by their first element: "_Weights[0]" becomes "_Weights", the name
            // properties are set under.
            string plain = full.EndsWith("[0]", StringComparison.Ordinal) ? full[..^3] : full;
            // The suffix is cut so that "_MainTex_TexelSize" gets the id of "_MainTex", the
            // texture whose size is wanted.
            var (from, nameId) = plain switch
            {
                "ve_ObjectToWorld" => (Source.ObjectToWorld, 0),
                "ve_MatrixV" => (Source.MatrixV, 0),
                "ve_MatrixP" => (Source.MatrixP, 0),
                "ve_MatrixVP" => (Source.MatrixVP, 0),
                "ve_Time" => (Source.Time, 0),
                "ve_ScreenParams" => (Source.ScreenParams, 0),
                _ when plain.EndsWith("_TexelSize", StringComparison.Ordinal) => (Source.TexelSize, Shader.PropertyToID(plain[..^"_TexelSize".Length])),
                _ => (Source.Property, Shader.PropertyToID(plain)),
            };
            int samplerUnit = -1;
            if (type is GL_SAMPLER_2D or GL_SAMPLER_3D)
            {
                // Units count up in GL's reporting order, skipping non-samplers: a float, a 2D and
                // a 3D sampler get -1, 0 and 1. The program keeps the assignment, so drawing only
                // has to bind textures to these units.
                samplerUnit = unit++;
                gl.Uniform1i(location, samplerUnit);
            }
            uniforms.Add(new Uniform(location, type, size, nameId, from, samplerUnit));
        }
        gl.UseProgram(0);
        return uniforms;
    }
}
