namespace Engine.Rendering;

/// <summary>Points between a camera's render stages where command buffers run.</summary>
public enum CameraEvent
{
    BeforeForwardOpaque,
    AfterForwardOpaque,
    AfterSkybox,
    BeforeForwardAlpha,
    AfterForwardAlpha,
    BeforeImageEffects,
    AfterImageEffects,
}
