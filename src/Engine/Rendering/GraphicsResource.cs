namespace Engine.Rendering;

/// <summary>
/// Base of every object that may own a GPU copy (meshes, textures, render targets, shaders).
/// The GPU copy is made lazily by the render backend, on the main thread, and freed only by
/// <see cref="Destroy"/> (never by a finalizer). A destroyed resource is inert: draws that meet it skip it
/// or fall back to defaults, while direct use of its members is refused.
/// </summary>
public abstract class GraphicsResource
{
    private string m_name;

    protected GraphicsResource(string name) => m_name = name;

    public string Name
    {
        get => m_name;
        set => m_name = value ?? string.Empty;
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>The backend that holds this resource's GPU copy, and that copy's handle inside it.</summary>
    internal IRenderBackend? GpuOwner { get; set; }
    internal int GpuHandle { get; set; }

    /// <summary>Bumped whenever CPU-side content changes so the backend knows to upload again.</summary>
    internal int ContentVersion { get; private protected set; }
    internal int UploadedVersion { get; set; } = -1;

    /// <summary>False for null and for destroyed resources.</summary>
    public static bool IsAlive(GraphicsResource? resource) => resource is not null && !resource.IsDestroyed;

    /// <summary>Frees the GPU copy at once and makes the resource inert. Main thread only; repeated calls do nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        OnDestroy();
        ReleaseGpu();
        IsDestroyed = true;
    }

    /// <summary>Drops the GPU copy (if any) without destroying the resource; the next use uploads it again.</summary>
    internal void ReleaseGpu()
    {
        GpuOwner?.Release(this);
        GpuOwner = null;
        GpuHandle = 0;
        UploadedVersion = -1;
    }

    private protected void MarkChanged() => ContentVersion++;

    protected virtual void OnDestroy()
    {
    }

    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(GetType().Name, $"The {GetType().Name} \"{Name}\" has been destroyed.");
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
