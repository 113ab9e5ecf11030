using Engine.Assets;
using Engine.Rendering;

namespace Veltrane.GameFramework;

/// <summary>
/// One pass of the post-processing chain. The chain calls the pass's operations from its per-frame step and its
/// render; <see cref="Enable"/> is the pass's switch and <see cref="LastEnable"/> the value the chain last acted on.
/// </summary>
public abstract class IPostProcess : DataAsset
{
    public string Title = "";
    public bool Enable;
    public bool LastEnable;

    /// <summary>Names of the pass's tunable settings, for display only.</summary>
    public string[] Propertys = [];

    /// <summary>
    /// Draws <paramref name="source"/> into <paramref name="destination"/>. A pass that wrote the destination calls
    /// this base, which counts the write so the chain swaps source and destination for the next pass.
    /// </summary>
    public virtual void OnRenderHandle(ref RenderTarget source, ref RenderTarget destination, ref RenderTarget depth, ref int count) => count++;

    public virtual void Init()
    {
    }

    public virtual void OnPreCull()
    {
    }

    public virtual void OnPostRender()
    {
    }

    public virtual void Update()
    {
    }

    public virtual string GUIMessage() => $"{Title}:{(Enable ? "True" : "False")}";

    public virtual void DoEnable(PostProcessHandle handle) => Enable = true;

    public virtual void DoDisable() => Enable = false;

    public virtual void ReSize(Resolution size)
    {
    }
}

public delegate void IPostProcessAction(IPostProcess post);

/// <summary>Told about the chain's size: <paramref name="ready"/> is false when no chain exists.</summary>
public delegate void ScreenChange(bool ready, int w, int h);

/// <summary>Gives the interface target the final pass draws into, and the material to draw with (null: draw to the screen).</summary>
public delegate Material? GetUITargetHandle(ref RenderTarget? target);

public delegate bool BoolHandle();

/// <summary>A screen size.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate = 60);
