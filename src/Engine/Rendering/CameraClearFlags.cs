namespace Engine.Rendering;

/// <summary>What a camera clears before drawing; the values are the engine's clear-flag numbers that scripts pass.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour to the background colour and depth, then the sky material (when one is set) at the sky stage.</summary>
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
