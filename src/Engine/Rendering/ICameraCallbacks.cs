namespace Engine.Rendering;

/// <summary>
/// Implemented by behaviours on a camera's node that take part in its render: called before culling, before
/// drawing and after drawing, every time the camera renders while the behaviour is active and enabled.
/// </summary>
public interface ICameraCallbacks
{
    void OnPreCull();
    void OnPreRender();
    void OnPostRender();
}
