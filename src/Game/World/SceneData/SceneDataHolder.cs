using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The scene behaviour that keeps one kind of scene data asset with the file it was authored from. The editor
/// works through <see cref="Instance"/>; at run time a holder only carries its data.
/// </summary>
public abstract class SceneDataHolder<TSelf, TData> : Behaviour
    where TSelf : SceneDataHolder<TSelf, TData>
    where TData : DataAsset
{
    private static TSelf? s_instance;

    /// <summary>The holder awake last, while it lives in a scene of the current engine run.</summary>
    public static TSelf? Instance => s_instance is { } holder && IsAlive(holder) && SceneManager.IsCurrent(holder.Node.Scene) ? holder : null;

    public TextAsset? dataFile;
    public TData? data;

    protected override void Awake() => s_instance = (TSelf)this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
            s_instance = null;
    }
}
