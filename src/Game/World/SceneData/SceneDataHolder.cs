using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The scene behaviour that keeps one kind of scene data asset with the file it was authored from. The editor
/// works through <see cref="Instance"/>, the holder of the scene awake last; at run time a holder only carries its data.
/// </summary>
public abstract class SceneDataHolder<TSelf, TData> : Behaviour
    where TSelf : SceneDataHolder<TSelf, TData>
    where TData : DataAsset
{
    public static TSelf? Instance { get; private set; }

    public TextAsset? dataFile;
    public TData? data;

    protected override void Awake() => Instance = (TSelf)this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }
}
