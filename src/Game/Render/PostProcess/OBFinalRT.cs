using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>Holds the composed interface target, stored by the interface host after every interface render.</summary>
public sealed class OBFinalRT
{
    private static OBFinalRT? s_instance;

    public static OBFinalRT Instance => s_instance ??= new OBFinalRT();

    public RenderTarget? finalRT;

    internal static void Reset() => s_instance = null;
}
