using System.Runtime.InteropServices;
using static Engine.Rendering.Gl.GlConstants;

namespace Engine.Rendering.Gl;

/// <summary>
/// A mesh on the GPU: one vertex array, one buffer per present attribute and one index buffer for all submeshes. A
/// mesh uploaded again refills the buffers it has (its vertex array keeps their layout), so a mesh rebuilt often
/// costs its data, not a new set of GL objects.
/// </summary>
internal sealed unsafe class GlMesh
{
    private const int AttributeCount = 3 + Mesh.UvChannelCount;

    // By attribute location (position, normal, colour, the uv channels); 0 where the mesh has no such attribute.
    private readonly uint[] m_attributeBuffers = new uint[AttributeCount];
    private uint m_indexBuffer;

    public uint Vao { get; private set; }
    public (int Offset, int Count, uint Mode)[] SubMeshes { get; private set; } = [];

    public void Upload(GlApi gl, Mesh mesh)
    {
        if (Vao == 0)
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
        if (m_indexBuffer == 0)
            m_indexBuffer = gl.Gen(gl.GenBuffers);
        gl.BindBuffer(GL_ELEMENT_ARRAY_BUFFER, m_indexBuffer);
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
        for (int i = 0; i < m_attributeBuffers.Length; i++)
        {
            if (m_attributeBuffers[i] != 0)
                gl.Delete(gl.DeleteBuffers, m_attributeBuffers[i]);
            m_attributeBuffers[i] = 0;
        }
        if (m_indexBuffer != 0)
            gl.Delete(gl.DeleteBuffers, m_indexBuffer);
        m_indexBuffer = 0;
        gl.Delete(gl.DeleteVertexArrays, Vao);
        Vao = 0;
    }

    // Called with this mesh's vertex array bound. A new vertex array has every attribute disabled already.
    private void Attribute(GlApi gl, uint location, int components, ReadOnlySpan<byte> data)
    {
        ref uint buffer = ref m_attributeBuffers[location];
        if (data.IsEmpty)
        {
            if (buffer == 0)
                return;
            // Absent attributes read the context's constant value (white colour, normal towards -z, uv 0).
            gl.Delete(gl.DeleteBuffers, buffer);
            buffer = 0;
            gl.DisableVertexAttribArray(location);
            return;
        }
        bool fresh = buffer == 0;
        if (fresh)
            buffer = gl.Gen(gl.GenBuffers);
        gl.BindBuffer(GL_ARRAY_BUFFER, buffer);
        fixed (byte* bytes = data) gl.BufferData(GL_ARRAY_BUFFER, data.Length, bytes, GL_STATIC_DRAW);
        if (!fresh)
            return;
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
