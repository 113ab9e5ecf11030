using Engine.Scene;
using Engine.Tween;

namespace Veltrane.GameFramework;

/// <summary>
/// Base of script-controlled render nodes: set-up when created, shut-down when destroyed (cancelling the tweens it
/// registered), and a fade whose base form switches the node at once and reports back.
/// </summary>
public class RenderObject : Behaviour
{
    public delegate void FadeCompleteHandler(bool visible);

    public FadeCompleteHandler? m_onFadeComplete;

    /// <summary>Ids of tweens that belong to this object; cancelled when it is destroyed.</summary>
    public readonly List<int> m_tweens = new();

    /// <summary>Destroys the object's node at the end of the frame.</summary>
    public virtual void Dispose() => Destroy(Node);

    public virtual void DoInit()
    {
    }

    public virtual void DoShut()
    {
    }

    /// <summary>Shows or hides the node, then reports <paramref name="visible"/> to the stored callback.</summary>
    public virtual void DoFade(bool visible)
    {
        if (IsAlive(Node)) Node.SetActive(visible);
        DoFadeComplete(visible);
    }

    /// <summary>Stores the callback (replacing an earlier one; null clears it) and fades.</summary>
    public void Fade(bool visible, FadeCompleteHandler? onComplete)
    {
        m_onFadeComplete = onComplete;
        DoFade(visible);
    }

    /// <summary>For fades that end later: reports to the stored callback.</summary>
    public void DoFadeComplete(bool visible) => m_onFadeComplete?.Invoke(visible);

    protected override void Awake() => DoInit();

    protected override void OnDestroy()
    {
        DoShut();
        foreach (int id in m_tweens) Tweens.Kill(id);
        m_tweens.Clear();
    }
}
