using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Marks a node with the recycling kind that the scripts' pools sort it by.</summary>
public sealed class RecycleType : Behaviour
{
    public int recycleType;
}
