using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Scene references of the map's behaviours as they stand now: a reference whose object was destroyed reads as
/// null, so a scene that lost a node degrades instead of failing every frame.
/// </summary>
internal static class LiveObjects
{
    public static T? Alive<T>(T? value) where T : EngineObject => EngineObject.IsAlive(value) ? value : null;

    public static Transform? Alive(Transform? transform) => transform is not null && EngineObject.IsAlive(transform.Node) ? transform : null;
}
