namespace Engine.Rendering;

/// <summary>Scene-wide render settings.</summary>
public static class RenderSettings
{
    /// <summary>Drawn in the sky stage of cameras that clear with <see cref="CameraClearFlags.Skybox"/>, as a full-screen pass 0.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>
    /// The colour space of the whole pipeline. No target here is sRGB, so shaders always work on gamma-encoded values.
    /// </summary>
    public static ColorSpace ActiveColorSpace => ColorSpace.Gamma;

    internal static void Reset() => Skybox = null;
}
