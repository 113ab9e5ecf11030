namespace Engine.Rendering;

/// <summary>CPU-side pixel layouts of <see cref="Texture2D"/>.</summary>
public enum TextureFormat
{
    /// <summary>8-bit red, green, blue, alpha.</summary>
    RGBA32,
    /// <summary>8-bit red, green, blue; alpha reads as 1.</summary>
    RGB24,
    /// <summary>8-bit red only; green and blue read as 0, alpha as 1.</summary>
    R8,
    /// <summary>32-bit float red only.</summary>
    RFloat,
    /// <summary>32-bit float red, green, blue, alpha.</summary>
    RGBAFloat,
}
