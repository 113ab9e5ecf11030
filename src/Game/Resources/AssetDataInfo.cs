using System.Globalization;
using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>One content file of the asset index.</summary>
public sealed class AssetDataInfo
{
    public string subpath = "";
    public string filename = "";
    public string ext = "";
    public string code = "";
    public uint size;
    public byte priority;
    public byte[]? flags;
    public AssetStatus status;
    public byte m_offset;

    /// <summary>Filler length of a bundle file, computed from its name on first use and kept.</summary>
    public byte Offset
    {
        get
        {
            if (m_offset == 0) m_offset = CalcOffsetFromString(filename);
            return m_offset;
        }
    }

    /// <summary>The filler rule shared with the content build (64 to 255 bytes).</summary>
    public static byte CalcOffsetFromString(string text) => (byte)BundleFiller.Length(text ?? "");

    /// <summary>Flag 0 matches every record; any other flag matches a record that carries it.</summary>
    public bool CheckFlag(byte flag) => flag == 0 || (flags is not null && Array.IndexOf(flags, flag) >= 0);

    /// <summary>
    /// Remote records test the writable copy and become downloaded when it is there whole; the others answer true.
    /// A copy whose length is not the listed size (a size of 0 lists none) is damaged: it is removed and counts as missing.
    /// </summary>
    public bool IsFileExist()
    {
        if (status != AssetStatus.REMOTE) return true;
        var file = new FileInfo(GetPersistentDataPath());
        if (!file.Exists) return false;
        if (size > 0 && file.Length != size)
        {
            Discard($"it holds {file.Length} bytes where its list gives {size}");
            return false;
        }
        status = AssetStatus.DOWNLOADED;
        return true;
    }

    /// <summary>Removes the downloaded copy of a record whose bundle does not open, so that it is downloaded again; a built-in file is never touched.</summary>
    public void DiscardDownloadedCopy()
    {
        if (status == AssetStatus.BUILT_IN) return;
        Discard("it does not hold a valid bundle");
        status = AssetStatus.REMOTE;
    }

    private void Discard(string why)
    {
        string path = GetPersistentDataPath();
        Engine.EngineLog.Warning($"The downloaded file {path} is damaged ({why}): it is removed and downloaded again");
        FileHelper.DeleteFile(path);
    }

    public string GetFileName() => string.Format(CultureInfo.InvariantCulture, "{0}_{1}{2}", filename, code, ext);

    public string GetFileNameWithSubPath() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}{3}", subpath, filename, code, ext);

    public string GetPersistentDataPath() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}_{3}{4}", Application.DataFolder, subpath, filename, code, ext);

    public string GetStreamingAssetsPath() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}_{3}{4}", Application.PackageFolder, subpath, filename, code, ext);

    public string GetFullPath() => status == AssetStatus.BUILT_IN ? GetStreamingAssetsPath() : GetPersistentDataPath();
}
