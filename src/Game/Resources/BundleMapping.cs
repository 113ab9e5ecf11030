using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>The bundle map "ab_mapping" (in the bundle "config_ab_mapping"): which bundle holds each asset path.</summary>
public sealed class BundleMapping : DataAsset
{
    public const string BundleName = "config_ab_mapping";
    public const string AssetName = "ab_mapping";

    public List<Data> datas = [];

    /// <summary>Empties the map, then adds each file of each bundle in order; the first bundle that lists a path wins.</summary>
    public void InitTo(Dictionary<string, string> map)
    {
        map.Clear();
        foreach (var data in datas)
        {
            foreach (var file in data.files) map.TryAdd(file, data.name);
        }
    }

    public sealed class Data
    {
        public string name = "";
        public string[] files = [];
    }
}
