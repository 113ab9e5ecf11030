using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Placed on a node of a scene, keeps that node alive across scene loads, then removes itself.</summary>
public sealed class PersistentNodeMarker : Behaviour
{
    protected override void Awake()
    {
        Node.DontDestroyOnLoad(Node);
        Destroy(this);
    }
}
