using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>The behaviour on the root of a packed atlas template that lists its sprites and material.</summary>
public sealed class AtlasHierarchy : Behaviour
{
    public AtlasData atlas = new();
}
