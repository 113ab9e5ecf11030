using Engine.Assets;

namespace Veltrane.GameFramework;

/// <summary>The built-in version list "version": the content files packed into the package, by subpath.</summary>
public sealed class AssetVersion : DataAsset
{
    public const string AssetName = "version";

    private static AssetVersion? s_instance;

    public List<DataGroup> datas = [];

    /// <summary>The list of the package, read once per process; an empty list (with an error logged) when missing.</summary>
    public static AssetVersion Instance
    {
        get
        {
            if (s_instance is null)
            {
                s_instance = BuiltinResources.Load<AssetVersion>(AssetName);
                if (s_instance is null)
                {
                    Debuger.LogError("The built-in version list \"version\" is missing; the index holds no built-in content.");
                    s_instance = new AssetVersion();
                }
            }
            return s_instance;
        }
    }

    /// <summary>
    /// Adds every item as a built-in record unless a record of that file name exists; items that break the entry
    /// rules of every version list are logged and left out.
    /// </summary>
    public void InitTo(Dictionary<string, AssetDataInfo> table)
    {
        foreach (var group in datas)
        {
            foreach (var item in group.items)
            {
                string ext = item.ext ?? "", code = item.code ?? "";
                if (!ManifestEntryRules.Accepts(AssetName, group.name, item.name, ext, code) || table.ContainsKey(item.name)) continue;
                table.Add(item.name, new AssetDataInfo
                {
                    subpath = group.name,
                    filename = item.name,
                    ext = ext,
                    code = code,
                    status = AssetStatus.BUILT_IN,
                });
            }
        }
    }

    internal static void ResetInstance() => s_instance = null;

    /// <summary>Releases the loaded list and forgets it; the next use reads it again.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        Unload();
    }

    public sealed class DataGroup
    {
        public string name = "";
        public DataItem[] items = [];
    }

    public sealed class DataItem
    {
        public string name = "";
        public string? ext;
        public string? code;
    }
}
