namespace Veltrane.GameFramework;

/// <summary>
/// The two content versions the index reads lists of: the local one (preference "__KEY_RES_VERSION_{0}__",
/// 1 when never set) and the server's, which the version query sets (equal to the local one until then).
/// </summary>
internal static class HotFixVersions
{
    private static int? s_server;

    public static int Local => Engine.Storage.PreferenceStore.GetInt(PrefsKeyDefine.APP_RES_VERSION, 1);

    public static int Server
    {
        get => s_server ?? Local;
        set => s_server = value;
    }

    internal static void Reset() => s_server = null;
}
