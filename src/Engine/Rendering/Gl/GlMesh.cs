using System.Runtime.InteropServices;
using static Engine.Rendering.Gl.GlConstants;

namespace Engine.Rendering.Gl;

/// <summary>A mesh on the GPU: one vertex array, one buffer per present attribute and one index buffer for all submeshes.</summary>
internal sealed unsafe class GlMesh
{
    private readonly List<uint> m_buffers = [];

    public uint Vao { get; private set; }
    public (int Offset, int Count, uint Mode)[] SubMeshes { get; private set; } = [];

    public void Upload(GlApi gl, Mesh mesh)
    {
        Delete(gl);
        Vao = gl.Gen(gl.GenVertexArrays);
        gl.BindVertexArray(Vao);
        Attribute(gl, ShaderPrelude.PositionLocation, 3, MemoryMarshal.AsBytes(mesh.VertexSpan));
        Attribute(gl, ShaderPrelude.NormalLocation, 3, MemoryMarshal.AsBytes(mesh.NormalSpan));
        Attribute(gl, ShaderPrelude.ColorLocation, 4, MemoryMarshal.AsBytes(mesh.ColorSpan));
        for (int channel = 0; channel < Mesh.UvChannelCount; channel++)
            Attribute(gl, (uint)(ShaderPrelude.FirstUvLocation + channel), 2, MemoryMarshal.AsBytes(mesh.UvSpan(channel)));

        SubMeshes = new (int, int, uint)[mesh.SubMeshCount];
        // A mesh of one submesh (the common case) uploads its indices as they are; several are joined first.
        int[] joined = mesh.SubMeshCount == 1 ? mesh.GetSubMesh(0).Indices : new int[Enumerable.Range(0, mesh.SubMeshCount).Sum(i => mesh.GetSubMesh(i).Indices.Length)];
        int offset = 0;
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            var sub = mesh.GetSubMesh(i);
            SubMeshes[i] = (offset, sub.Indices.Length, GlFormats.Topology(sub.Topology));
            if (mesh.SubMeshCount > 1)
                sub.Indices.CopyTo(joined, offset);
            offset += sub.Indices.Length;
        }
        uint ebo = gl.Gen(gl.GenBuffers);
        m_buffers.Add(ebo);
        gl.BindBuffer(GL_ELEMENT_ARRAY_BUFFER, ebo);
        fixed (int* data = joined) gl.BufferData(GL_ELEMENT_ARRAY_BUFFER, joined.Length * sizeof(int), data, GL_STATIC_DRAW);
        gl.BindVertexArray(0);
    }

    /// <summary>Attaches the shared per-instance buffer (matrix at 8..11, properties from 12) to this mesh's vertex array.</summary>
    public void BindInstances(GlApi gl, uint buffer, int strideFloats, int propertyCount, ReadOnlySpan<int> components)
    {
        gl.BindBuffer(GL_ARRAY_BUFFER, buffer);
        int stride = strideFloats * sizeof(float);
        for (uint column = 0; column < 4; column++)
        {
            uint location = (uint)ShaderPrelude.InstanceMatrixLocation + column;
            gl.EnableVertexAttribArray(location);
            gl.VertexAttribPointer(location, 4, GL_FLOAT, 0, stride, (void*)(column * 16));
            gl.VertexAttribDivisor(location, 1);
        }
        int offset = 64;
        for (int i = 0; i < propertyCount; i++)
        {
            uint location = (uint)(ShaderPrelude.FirstInstancedPropertyLocation + i);
            gl.EnableVertexAttribArray(location);
            gl.VertexAttribPointer(location, components[i], GL_FLOAT, 0, stride, (void*)offset);
            gl.VertexAttribDivisor(location, 1);
            offset += components[i] * sizeof(float);
        }
    }

    public void Delete(GlApi gl)
    {
        foreach (uint buffer in m_buffers) gl.Delete(gl.DeleteBuffers, buffer);
        m_buffers.Clear();
        gl.Delete(gl.DeleteVertexArrays, Vao);
        Vao = 0;
    }

    private void Attribute(GlApi gl, uint location, int components, ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            // Absent attributes read the context's constant value (white colour, normal towards -z, uv 0).
            gl.DisableVertexAttribArray(location);
            return;
        }
        uint vbo = gl.Gen(gl.GenBuffers);
        m_buffers.Add(vbo);
        gl.BindBuffer(GL_ARRAY_BUFFER, vbo);
        fixed (byte* bytes = data) gl.BufferData(GL_ARRAY_BUFFER, data.Length, bytes, GL_STATIC_DRAW);
        gl.EnableVertexAttribArray(location);
        gl.VertexAttribPointer(location, components, GL_FLOAT, 0, components * sizeof(float), null);
    }

    public static void SetConstantAttributes(GlApi gl)
    {
        gl.VertexAttrib4f(ShaderPrelude.NormalLocation, 0, 0, -1, 0);
        gl.VertexAttrib4f(ShaderPrelude.ColorLocation, 1, 1, 1, 1);
        for (int channel = 0; channel < Mesh.UvChannelCount; channel++)
            gl.VertexAttrib4f((uint)(ShaderPrelude.FirstUvLocation + channel), 0, 0, 0, 1);
    }

}
