/*
 * Forwards map code's loads, releases and cancels to the current ResourceModule; with no module,
 * releases and cancels do nothing.
 */
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>The template pool's entry points for map code.</summary>
public static class ResourceHelper
{
    public static int LoadNode(string path, Transform? parent, ResourceModule.LoadHandler? onLoaded, bool async, LoadPriority priority)
    {
        if (ResourceModule.Instance is { } pool)
            return pool.Load(path, parent, onLoaded, async, priority);
        // Without a pool the caller hears null inside the call, even when async; the 0 returned
        // leaves nothing to cancel.
        onLoaded?.Invoke(null);
        return 0;
    }

    public static void UnloadNode(Node? node, bool keepIt) => ResourceModule.Instance?.Release(node, keepIt);

    public static void CancelLoadNode(int key) => ResourceModule.Instance?.Cancel(key);
}
