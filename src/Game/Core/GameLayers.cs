using Engine.Physics;

namespace Veltrane.GameFramework;

/// <summary>The node layers the game's templates use by name; the entry behaviour names them when it wakes.</summary>
public static class GameLayers
{
    /// <summary>The 3D models that the viewers' click picking casts against.</summary>
    public const string Scene3DName = "3D";
    public const int Scene3D = 9;

    internal static void NameAll() => LayerMask.SetLayerName(Scene3D, Scene3DName);
}
