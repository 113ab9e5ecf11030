using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>The data asset "config/sound_mapping.asset": the sound project's name and every cue sheet with its cues.</summary>
public sealed class SoundConfig : DataAsset
{
    public const string DuplicateCueMessage = "音效名重复:{0} {1} - {2}";

    public string projectName = string.Empty;
    public Data[] datas = Array.Empty<Data>();

    /// <summary>Empties <paramref name="map"/> and maps every cue to its sheet; a cue mapped twice is logged and keeps its first sheet.</summary>
    public void InitTo(Dictionary<string, string> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        map.Clear();
        foreach (Data data in datas ?? Array.Empty<Data>())
        {
            foreach (string cue in data?.events ?? Array.Empty<string>())
            {
                if (string.IsNullOrEmpty(cue))
                    continue;
                if (!map.TryAdd(cue, data!.name))
                    Debuger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, DuplicateCueMessage, cue, map[cue], data.name));
            }
        }
    }

    public sealed class Data
    {
        public string name = string.Empty;
        public string[] events = Array.Empty<string>();
        public SoundType soundType;
        public bool persistent;
        public bool preload;
    }
}
