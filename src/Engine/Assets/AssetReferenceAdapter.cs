namespace Engine.Assets;

/// <summary>
/// Turns an asset named by a template field into the object the field holds when that is not the asset itself
/// (a sprite asset for an image's drawable sprite). The rendering layer installs it, since it makes those objects;
/// it answers null for pairs it does not know.
/// </summary>
internal static class AssetReferenceAdapter
{
    public static Func<Asset, Type, object?>? Adapt { get; set; }
}
