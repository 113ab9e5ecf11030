using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Loads a scene by name, single or additive (<see cref="Loader.Param"/> is the boxed additive flag).
/// The engine applies scene loads at the start of a frame; the asynchronous form completes then.
/// </summary>
public sealed class SceneLoader : Loader
{
    private LoadSceneOperation? m_operation;

    public SceneLoader() : base(LoaderType.SCENE) { }

    public override void Load(bool async)
    {
        base.Load(async);
        BundleSceneSource.Register();
        var mode = Param is true ? LoadSceneMode.Additive : LoadSceneMode.Single;
        var operation = SceneManager.LoadSceneAsync(Path, mode);
        if (!async)
        {
            m_operation = null;
            OnLoadCompleted(true);
            return;
        }
        m_operation = operation;
        operation.Completed += done =>
        {
            // A loader reset (or reused) meanwhile no longer waits for this load.
            if (!ReferenceEquals(m_operation, done)) return;
            m_operation = null;
            OnLoadCompleted(true);
        };
    }

    public override void Reset()
    {
        m_operation = null;
        base.Reset();
    }
}
