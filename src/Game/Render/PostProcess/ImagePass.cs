using Engine.Rendering;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Shape of a pass that draws through one material: the shader is loaded once, the material lives from enable to
/// disable, and each setting is pushed to the material only when it differs from the value last pushed.
/// </summary>
public abstract class ImagePass : IPostProcess
{
    protected Shader? m_curShader;
    protected Material? m_curMat;

    protected abstract string ShaderFile { get; }
    protected abstract string ShaderName { get; }

    public Material? Material => m_curMat;

    /// <summary>False for a pass that looks its shader up again at every check (a reloaded bundle then takes effect).</summary>
    protected virtual bool KeepsShader => true;

    /// <summary>Loads the shader; clears the switch when the pass cannot run, else makes the material of a switched-on pass.</summary>
    public bool checkSupport()
    {
        if (!KeepsShader || m_curShader is null) m_curShader = PostProcessHandle.LoadShader(ShaderFile, ShaderName);
        if (!Graphics.Capabilities.SupportsImageEffects || m_curShader is not { IsSupported: true })
        {
            Enable = false;
            return false;
        }
        if (Enable && m_curMat is null)
        {
            m_curMat = new Material(m_curShader);
            OnMaterialMade();
        }
        return true;
    }

    /// <summary>Resets the last pushed values so the next update pushes every setting.</summary>
    protected abstract void OnMaterialMade();

    protected void DestroyMaterial()
    {
        EngineObject.DestroyImmediate(m_curMat);
        m_curMat = null;
    }
}
