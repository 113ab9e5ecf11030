using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>What the scripts reach on a camera's node to show or hide a frozen, blurred background under a window.</summary>
public sealed class QualityManager : Behaviour
{
    private bool isSupportEffect;
    private PreBlurOnce? m_preBlurOnce;
    [Engine.Assets.SerializeField] private RapidBlurEffect? m_rapidBlurEffect;

    public bool IsSupportIEffect => isSupportEffect;

    internal RapidBlurEffect? BlurEffect { get => m_rapidBlurEffect; set => m_rapidBlurEffect = value; }

    protected override void Awake() => isSupportEffect = Graphics.Capabilities.SupportsImageEffects;

    public void ShowBlurEffect()
    {
        m_preBlurOnce ??= Node.AddBehaviour<PreBlurOnce>();
        m_preBlurOnce.Enabled = true;
    }

    public void HideBlurEffect()
    {
        if (m_preBlurOnce is not null) m_preBlurOnce.Enabled = false;
    }

    /// <summary>Accepted for the scripts' sake; the blur keeps its own parameters.</summary>
    public void SetBlurParams(int downSample, float blurSize)
    {
    }
}
