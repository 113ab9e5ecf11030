using Engine.Backend;
using Engine.Scene;
using Veltrane.GameFramework.Tests.Script;

namespace Veltrane.GameFramework.Tests.Resources;

/// <summary>
/// The platform's low-memory notice in the running game over the sample content: from the host through the entry
/// behaviour and the module registry to the template pool and the load module's bundles.
/// </summary>
[Collection("Engine")]
public sealed class LowMemoryTests : IDisposable
{
    private const string Panel = "ui/prefabs/standby_panel.tpl";

    private readonly ScriptApiFixture m_game = new();

    public void Dispose() => m_game.Dispose();

    private static ResourceModule Pool => ResourceModule.Instance!;

    private static bool PanelBundleLoaded =>
        BundleMgr.Instance.GetBundleCache(LoadModule.GetBundleNameFromAssetPath(Panel)) is { IsLoaded: true };

    /// <summary>Takes an instance of the panel and gives it back, so the pool holds it parked and its bundle stays open.</summary>
    private static void Park()
    {
        Node? panel = null;
        Pool.Load(Panel, null, node => panel = node, false, LoadPriority.NORMAL);
        Pool.Release(panel!, false);
        Assert.Equal(1, Pool.ParkedCount(Panel));
        Assert.True(PanelBundleLoaded);
    }

    [Theory]
    [InlineData(new[] { 0.0, 0.5, 1.2 }, new[] { true, false, true })]
    [InlineData(new[] { 0.0, 0.99, 1.0 }, new[] { true, false, true })]
    public void The_notice_empties_the_pool_and_closes_the_unused_bundles_at_most_once_a_second(double[] secondsAfterFirst, bool[] emptied)
    {
        HeadlessHost host = m_game.Game.Host;
        // Whole seconds, well past the first second after start-up: the spacing of the notices is then exact.
        double first = Math.Ceiling(host.Clock) + 5;
        for (int i = 0; i < secondsAfterFirst.Length; i++)
        {
            Park();
            host.Clock = first + secondsAfterFirst[i];
            host.RaiseLowMemory();

            string notice = $"notice {i} at +{secondsAfterFirst[i]} s";
            Assert.True(emptied[i] == (Pool.ParkedCount(Panel) == 0), notice + ": parked instances");
            Assert.True(emptied[i] == (Pool.GetTemplateInfo(Panel) is null), notice + ": the idle template");
            Assert.True(emptied[i] == !PanelBundleLoaded, notice + ": the template's bundle");
        }
    }
}
