using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One draw handed to the backend: a submesh with a compiled variant, the inputs to resolve its uniforms from, and
/// either one object matrix or the per-instance matrices of an instanced draw.
/// </summary>
public readonly ref struct DrawCall
{
    public DrawCall(Mesh mesh, int subMesh, ShaderVariant variant, ShaderInputs inputs, Matrix4x4 objectToWorld)
    {
        Mesh = mesh;
        SubMesh = subMesh;
        Variant = variant;
        Inputs = inputs;
        ObjectToWorld = objectToWorld;
        InstanceMatrices = default;
    }

    public DrawCall(Mesh mesh, int subMesh, ShaderVariant variant, ShaderInputs inputs, ReadOnlySpan<Matrix4x4> instanceMatrices)
    {
        Mesh = mesh;
        SubMesh = subMesh;
        Variant = variant;
        Inputs = inputs;
        ObjectToWorld = Matrix4x4.Identity;
        InstanceMatrices = instanceMatrices;
    }

    public Mesh Mesh { get; }
    public int SubMesh { get; }
    public ShaderVariant Variant { get; }
    public ShaderInputs Inputs { get; }
    public Matrix4x4 ObjectToWorld { get; }

    /// <summary>Empty for ordinary draws; one matrix per instance for instanced ones.</summary>
    public ReadOnlySpan<Matrix4x4> InstanceMatrices { get; }

    public bool IsInstanced => Variant.IsInstanced;
    public int InstanceCount => IsInstanced ? InstanceMatrices.Length : 1;
}
