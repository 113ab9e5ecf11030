namespace Engine.Assets;

/// <summary>Process-wide state of the asset system, reset with the rest of the engine when a host starts.</summary>
internal static class AssetSystem
{
    /// <summary>Counts resets, so that asynchronous work started before one is discarded when it completes.</summary>
    public static int Generation { get; private set; }

    public static void Reset()
    {
        Generation++;
        AssetBundle.UnloadAll();
        BuiltinResources.Reset();
        BuiltinResources.PackageFolder = "";
    }
}
