using Engine.Scripting;

namespace Veltrane.GameFramework;

/// <summary>
/// The script file source of the state: answers from the four script bundles in their order of
/// precedence (binding-layer patch, script patch, binding-layer scripts, script package), so that patch
/// bundles override the shipped scripts file by file. In loose mode it searches folders instead.
/// </summary>
public sealed class LuaLoader : LuaFileSource
{
    public const int SlotCount = 4;
    public const string MissingScriptMessage = "buffer == null ：";
    public const string ScriptSuffix = ".bytes";

    private readonly IScriptBundle?[] m_AssetBundleInfo = new IScriptBundle?[SlotCount];
    private int m_iInitCount;

    public void Init()
    {
        m_iInitCount = SlotCount;
        Array.Clear(m_AssetBundleInfo);
    }

    /// <summary>Settles one slot; a present bundle is stored in it.</summary>
    public void AddLuaBundle(IScriptBundle? bundle, int index)
    {
        if (m_iInitCount > 0)
            m_iInitCount--;
        if (bundle != null)
            m_AssetBundleInfo[index] = bundle;
    }

    public bool IsInitFinish() => m_iInitCount == 0;

    public override byte[]? ReadFile(string fileName) => beZip ? ReadZipFile(fileName) : base.ReadFile(fileName);

    /// <summary>
    /// The lower-cased name with "/" flattened to "_" and its extension replaced by ".bytes", from the
    /// first slot that holds it; a miss is logged with the flattened name.
    /// </summary>
    public override byte[]? ReadZipFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return null;
        string flat = fileName.ToLowerInvariant().Replace('/', '_');
        string assetName = AssetNameOf(flat);
        foreach (IScriptBundle? bundle in m_AssetBundleInfo)
        {
            if (bundle != null && GetLuaFromBundle(bundle, assetName) is { } bytes)
                return bytes;
        }
        Debuger.LogError(MissingScriptMessage + flat);
        return null;
    }

    public byte[]? GetLuaFromBundle(IScriptBundle bundle, string name) => bundle.ReadAsset(name);

    /// <summary>The asset name of a flattened script name: its extension (last "." onwards) replaced by ".bytes".</summary>
    public static string AssetNameOf(string flatName)
    {
        int dot = flatName.LastIndexOf('.');
        return (dot >= 0 ? flatName[..dot] : flatName) + ScriptSuffix;
    }
}
