namespace Engine.Platform.Java;

/// <summary>
/// The classes the desktop Java side has, by name, each made on first use and kept until the engine resets (so
/// a delegate handed to a class stays with it, as on a device).
/// </summary>
internal static class JavaClasses
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Func<JavaClass>> s_factories = Factories();
    private static readonly Dictionary<string, JavaClass> s_loaded = new(StringComparer.Ordinal);

    public static JavaClass? Find(string name)
    {
        lock (s_lock)
        {
            if (s_loaded.TryGetValue(name, out JavaClass? loaded))
                return loaded;
            if (!s_factories.TryGetValue(name, out Func<JavaClass>? make))
                return null;
            // Stored only after the constructor returns: if it throws, nothing is kept and the
            // next lookup tries again.
            JavaClass made = make();
            s_loaded.Add(name, made);
            return made;
        }
    }

    internal static void Reset()
    {
        lock (s_lock)
            s_loaded.Clear();
        // Answers still queued by the forgotten instances carry the old generation number, so the
        // Java thread skips them.
        JavaThread.Reset();
        SdkDesktopOptions.Reset();
    }

    private static Dictionary<string, Func<JavaClass>> Factories()
    {
        var factories = new Dictionary<string, Func<JavaClass>>(StringComparer.Ordinal)
        {
            [SdkCoreHost.ClassName] = () => new SdkCoreHost(),
            [SdkCrashReportHost.ClassName] = () => new SdkCrashReportHost(),
            [SdkDeviceHost.ClassName] = () => new SdkDeviceHost(),
            [SdkAccountHost.ClassName] = () => new SdkAccountHost(),
            [SdkSocialHost.ClassName] = () => new SdkSocialHost(),
            [SdkSupportHost.ClassName] = () => new SdkSupportHost(),
            [SdkRatingHost.ClassName] = () => new SdkRatingHost(),
            [SdkSurveyHost.ClassName] = () => new SdkSurveyHost(),
            [SdkAnalyticsHost.ClassName] = () => new SdkAnalyticsHost(),
            [SdkAttributionHost.ClassName] = () => new SdkAttributionHost(),
            [SdkWebAnalyticsHost.ClassName] = () => new SdkWebAnalyticsHost(),
        };
        // The loop variable is new on each pass, so each lambda captures its own store name and
        // builds a separate instance for it.
        foreach (string store in SdkStoreHost.ClassNames)
            factories[store] = () => new SdkStoreHost(store);
        return factories;
    }
}
