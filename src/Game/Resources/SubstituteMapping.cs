using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>
/// The data asset "config/substitute_mapping.asset": built-in stand-by templates and the downloadable templates
/// each stands for. Asset paths are listed in lower case, as requests are looked up lower-cased.
/// </summary>
public sealed class SubstituteMapping : DataAsset
{
    public Data[] datas = Array.Empty<Data>();

    /// <summary>Empties <paramref name="map"/> and fills it asset path -> substitute; a path listed twice keeps its first substitute.</summary>
    public void InitTo(Dictionary<string, string> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        map.Clear();
        foreach (Data data in datas ?? Array.Empty<Data>())
        {
            if (data is null || string.IsNullOrEmpty(data.substitute))
                continue;
            foreach (string asset in data.assets ?? Array.Empty<string>())
            {
                if (!string.IsNullOrEmpty(asset))
                    map.TryAdd(asset, data.substitute);
            }
        }
    }

    public sealed class Data
    {
        public string substitute = string.Empty;
        public string[] assets = Array.Empty<string>();
    }
}
