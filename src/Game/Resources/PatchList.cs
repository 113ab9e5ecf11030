using System.Globalization;

namespace Veltrane.GameFramework;

/// <summary>
/// The patch list of a content version, read as the records to fetch. Every entry must pass
/// <see cref="ManifestEntryRules"/>, and one refused entry refuses the whole list: a patch applied without one of
/// its files would run the old content while reporting the new version.
/// </summary>
internal static class PatchList
{
    /// <summary>The records of the list at <paramref name="path"/>, or false with the reason when it does not read whole or refuses an entry.</summary>
    public static bool TryRead(string path, out List<AssetDataInfo> records, out string fault)
    {
        var read = new List<AssetDataInfo>();
        string? refused = null;
        bool complete = AssetHelper.ParseVersion(path, (subpath, filename, ext, code, size, _, _) =>
        {
            if (refused is not null)
                return;
            if (ManifestEntryRules.Check(subpath, filename, ext, code) is { } why)
                refused = string.Format(CultureInfo.InvariantCulture, "The patch list {0} refuses its entry {1}/{2}: {3}", path, subpath, filename, why);
            else
                AssetHelper.AddAssetInfo(read, subpath, filename, ext, code, size, 0, null);
        });
        records = read;
        fault = refused ?? (complete ? string.Empty : "The patch list " + path + " is missing or does not read whole");
        return fault.Length == 0;
    }

    /// <summary>Bytes of the records that are not whole on disk.</summary>
    public static long MissingBytes(IEnumerable<AssetDataInfo> records)
    {
        long missing = 0;
        foreach (AssetDataInfo record in records)
        {
            if (!record.IsFileExist())
                missing += record.size;
        }
        return missing;
    }
}
