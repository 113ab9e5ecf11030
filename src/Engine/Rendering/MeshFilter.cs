using Engine.Scene;

namespace Engine.Rendering;

/// <summary>Holds the mesh that the node's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Behaviour
{
    public Mesh? Mesh { get; set; }
}
