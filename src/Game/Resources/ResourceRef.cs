using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Carried by every instance the template pool hands out: the asset path it was asked for under, and whether it is
/// parked. An instance destroyed while handed out corrects its template's instance count.
/// </summary>
public sealed class ResourceRef : Behaviour
{
    public string Key = string.Empty;

    public bool DontReleaseInDestory;

    /// <summary>The pool that made the instance; it hears of the instance's destruction.</summary>
    internal ResourceModule? Owner { get; set; }

    /// <summary>The template record the instance was made from; an instance of a dropped record counts against no later one.</summary>
    internal ResourceModule.TemplateInfo? Template { get; set; }

    protected override void OnDestroy()
    {
        if (!DontReleaseInDestory)
            Owner?.ReleaseFromDestory(Node);
    }
}
