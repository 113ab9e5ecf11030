using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Base of every rendering object that may own a GPU copy (meshes, textures, render targets, shaders and their
/// variants) and of materials. The GPU copy is made lazily by the render backend on the main thread and freed only
/// when the object is destroyed (<see cref="EngineObject.Destroy"/> or <see cref="EngineObject.DestroyImmediate"/>),
/// never by a finalizer. A destroyed resource is inert: draws that meet it skip it or fall back to defaults, while
/// direct use of its members is refused.
/// </summary>
public abstract class GraphicsResource : EngineObject
{
    protected GraphicsResource(string name) : base(name)
    {
    }

    /// <summary>The backend that holds this resource's GPU copy, and that copy's handle inside it.</summary>
    internal IRenderBackend? GpuOwner { get; set; }
    internal int GpuHandle { get; set; }

    /// <summary>Bumped whenever CPU-side content changes so the backend knows to upload again.</summary>
    internal int ContentVersion { get; private set; }
    internal int UploadedVersion { get; set; } = -1;

    /// <summary>Drops the GPU copy (if any) without destroying the resource; the next use uploads it again.</summary>
    internal void ReleaseGpu()
    {
        GpuOwner?.Release(this);
        GpuOwner = null;
        GpuHandle = 0;
        UploadedVersion = -1;
    }

    private protected void MarkChanged() => ContentVersion++;

    internal override void DestroyNow()
    {
        OnDestroy();
        ReleaseGpu();
        MarkDestroyed();
    }

    /// <summary>Frees what the resource holds besides its own GPU copy (variants of a shader, pool entries).</summary>
    private protected virtual void OnDestroy()
    {
    }
}
