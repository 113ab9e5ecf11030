namespace Engine.Rendering;

/// <summary>Scene-wide render settings.</summary>
public static class RenderSettings
{
    /// <summary>Drawn in the sky stage of cameras that clear with <see cref="CameraClearFlags.Skybox"/>, as a full-screen pass 0.</summary>
    public static Material? Skybox { get; set; }

    internal static void Reset() => Skybox = null;
}
