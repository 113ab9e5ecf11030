/*
 * Serves script bundles from a dictionary and records the requested names in order. With Deferred
 * set, LoadBundle queues the callback until Deliver is called for that name; otherwise it calls
 * back before returning.
 */
namespace Veltrane.GameFramework.Tests;

/// <summary>Script bundles by name; loads answer at once, or later in the order a test chooses.</summary>
internal sealed class FakeBundleSource : IScriptBundleSource
{
    private readonly List<(string Name, Action<object?> OnLoaded)> m_pending = [];

    public Dictionary<string, IScriptBundle> Bundles { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Patches { get; } = new(StringComparer.Ordinal);

    public List<string> Requested { get; } = [];

    public bool Deferred { get; set; }

    public bool CanLoad => true;

    public bool IsPatchExist(string bundleName) => Patches.Contains(bundleName);

    /// <summary>
    /// A name that is not in Bundles is answered with null.
    /// </summary>
    public void LoadBundle(string bundleName, Action<object?> onLoaded, bool async)
    {
        Requested.Add(bundleName);
        if (Deferred)
            m_pending.Add((bundleName, onLoaded));
        else
            onLoaded(Bundles.GetValueOrDefault(bundleName));
    }

    /// <summary>Answers the pending load of that bundle.</summary>
    public void Deliver(string bundleName)
    {
        // Throws if no load of that name is pending; of two, the older is answered.
        int index = m_pending.FindIndex(p => p.Name == bundleName);
        var (name, onLoaded) = m_pending[index];
        // Removed before the callback runs, so the callback may itself request bundles.
        m_pending.RemoveAt(index);
        onLoaded(Bundles.GetValueOrDefault(name));
    }
}
