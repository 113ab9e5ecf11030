using Engine.Scene;

namespace Veltrane.GameFramework;

public static class NodePoolExtensions
{
    /// <summary>Gives a pooled instance back to the template pool (parked under the cache root).</summary>
    public static void Release(this Node node) => ResourceModule.Instance?.Release(node, false);
}
