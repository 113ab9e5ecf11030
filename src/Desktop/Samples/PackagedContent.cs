using Engine.Assets;
using Engine.Scene;
using Veltrane.GameFramework;

namespace Desktop.Samples;

/// <summary>The package's bundles for the samples: all opened together, so references across them resolve.</summary>
public static class PackagedContent
{
    /// <summary>The asset at <paramref name="path"/> from the packaged bundle that holds it, or null.</summary>
    public static T? Load<T>(string path) where T : Asset => OpenAll().Find(b => b.Contains(path))?.LoadAsset<T>(path);

    /// <summary>Every asset of kind <typeparamref name="T"/> in the packaged bundle named <paramref name="bundleName"/>.</summary>
    public static IReadOnlyList<T> LoadAll<T>(string bundleName) where T : Asset =>
        OpenAll(bundleName).SelectMany(b => b.LoadAllAssets<T>()).ToList();

    private static List<AssetBundle> OpenAll(string? bundleName = null)
    {
        var bundles = new List<AssetBundle>();
        foreach (var group in AssetVersion.Instance.datas)
        {
            foreach (var item in group.items)
            {
                if (!string.Equals(item.ext, ".marnu3d", StringComparison.Ordinal)) continue;
                if (bundleName is not null && !string.Equals(item.name, bundleName, StringComparison.Ordinal)) continue;
                string file = System.IO.Path.Combine(Application.PackageFolder, group.name, $"{item.name}_{item.code}{item.ext}");
                bundles.Add(AssetBundle.LoadFromFile(file, BundleFiller.Length(item.name)));
            }
        }
        return bundles;
    }
}
