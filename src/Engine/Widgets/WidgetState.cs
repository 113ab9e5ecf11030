namespace Engine.Widgets;

/// <summary>The toolkit's process-wide lists (canvases, raycasters, event systems, pending layout, shared materials), emptied when the engine resets.</summary>
internal static class WidgetState
{
    public static void Reset()
    {
        Canvas.ResetAll();
        BaseRaycaster.ResetAll();
        EventSystem.ResetAll();
        LayoutRebuilder.Reset();
        StencilMaterial.Reset();
        ClipMaterial.Reset();
    }
}
