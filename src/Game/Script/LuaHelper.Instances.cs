using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Template instances: requests to the instance pool, which hands out and takes back instances by path.</summary>
public static partial class LuaHelper
{
    /// <summary>Asks the pool for an instance under <paramref name="parent"/>; answers the request's id (0 when served inside the call).</summary>
    public static int LoadNodeInstance(string path, Transform? parent, ResourceModule.LoadHandler? onLoaded, bool async) =>
        Pool.Load(path, parent, onLoaded, async, LoadPriority.NORMAL);

    /// <summary>Gives an instance back to the pool, which parks it under its path.</summary>
    public static void ReleaseNodeInstance(Node? node) => Pool.Release(node, false);

    public static void CancelNodeInstance(int id) => Pool.Cancel(id);

    /// <summary>The path the pool would serve a request for <paramref name="path"/> from; the path itself when no substitute applies.</summary>
    public static string GetSubstituteAsset(string path) => ResourceModule.Instance?.GetSubstitute(path) ?? path;

    private static ResourceModule Pool => ResourceModule.Instance ?? throw new InvalidOperationException("The instance pool is not registered.");
}
