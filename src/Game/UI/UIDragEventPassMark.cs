using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>Marks the node that <see cref="UIDragEventPass"/> hands drags along its axis to.</summary>
public class UIDragEventPassMark : Behaviour
{
}
