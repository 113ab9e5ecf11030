namespace Engine.Assets;

/// <summary>Process-wide state of the asset system, reset with the rest of the engine when a host starts.</summary>
internal static class AssetSystem
{
    public static void Reset()
    {
        AssetBundle.UnloadAll();
        BuiltinResources.Reset();
        BuiltinResources.PackageFolder = "";
    }
}
