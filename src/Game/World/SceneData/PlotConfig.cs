using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>The story plots of a scene. Authoring data only.</summary>
public sealed class PlotConfig : DataAsset
{
    public List<PlotData> plots = new();
}
