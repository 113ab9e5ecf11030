using Engine.Assets;
using Engine.Scene;
using Engine.Widgets;

namespace Veltrane.GameFramework;

/// <summary>One tab of a <see cref="UITabButtonGroup"/>: its button, what it shows while selected and while not, and its events.</summary>
[Serializable]
public sealed class TabButtonInfo
{
    public string name = "";
    public Button? button;
    public Transform? selectObj;
    public Transform? unselectObj;
    public TemplateEventList? selectEvent;
    public TemplateEventList? unselectEvent;
}
