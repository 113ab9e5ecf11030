/*
 * Drives the template pool, ResourceModule, through loading, releasing, cancelling and clearing,
 * and checks which node a caller receives and when. Request appends its result to m_received, so
 * the list's order and content show what the pool delivered. Synchronous requests can be checked
 * right after the call unless a load is already running, while asynchronous ones need frames,
 * which the tests run by hand through the fixture. Many tests start from KnownWithParked, so that
 * loading time plays no part. The idle-time tests pass long frames instead of waiting.
 */
using System.Numerics;
using Engine.Scene;
using Veltrane.GameFramework.Tests.Core;
using static Veltrane.GameFramework.Tests.Resources.PoolFixture;

namespace Veltrane.GameFramework.Tests.Resources;

[Collection("Engine")]
public sealed class ResourceModuleTests : IDisposable
{
    private readonly PoolFixture m_fixture = new();
    private readonly List<Node?> m_received = new();

    public void Dispose() => m_fixture.Dispose();

    private ResourceModule Pool => m_fixture.Pool;

    /// <summary>
    /// Returns the id from Pool.Load: 0 when a parked instance was handed over inside the call,
    /// otherwise a positive number that Pool.Cancel accepts.
    /// </summary>
    private int Request(string path, bool async, LoadPriority priority = LoadPriority.NORMAL, Transform? parent = null) =>
        Pool.Load(path, parent, m_received.Add, async, priority);

    /// <summary>Loads the template once (synchronously) and gives the instance back, so the path is known and has one parked instance.</summary>
    private Node KnownWithParked(string path)
    {
        // The synchronous load has filled m_received by the time it returns, so the last entry is
        // the new instance. This holds only while no asynchronous load of the same path is
        // running, because the request would then wait for that load.
        Request(path, async: false);
        Node instance = m_received[^1]!;
        Pool.Release(instance, false);
        m_received.Clear();
        return instance;
    }

    [Fact]
    public void A_synchronous_request_for_a_known_template_takes_the_parked_instance_inside_the_call_and_answers_0()
    {
        Node parked = KnownWithParked(A);
        Assert.Same(m_fixture.CacheRoot.Transform, parked.Transform.Parent);
        var parent = new Node("Parent");

        Assert.Equal(0, Request(A, async: false, parent: parent.Transform));
        Assert.Same(parked, Assert.Single(m_received));
        Assert.Same(parent.Transform, parked.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), parked.Transform.LocalPosition);
        Assert.False(parked.GetBehaviour<ResourceRef>()!.DontReleaseInDestory);
        // count is the number of instances handed out and not yet released or destroyed. Taking
        // the parked one raises it from 0 to 1.
        Assert.Equal(1, Pool.GetTemplateInfo(A)!.count);
    }

    [Fact]
    public void A_synchronous_first_load_is_served_inside_the_call_but_answers_its_id()
    {
        // Unlike a request met from a parked instance, a first load returns a real id, although
        // the callback has already run by then.
        int id = Request(A, async: false);
        Assert.True(id > 0);
        Node instance = Assert.Single(m_received)!;
        Assert.Equal("PanelA", instance.Name);
        Assert.Equal(A, instance.GetBehaviour<ResourceRef>()!.Key);
        Assert.Equal(1, m_fixture.BundleReference(A));
    }

    [Fact]
    public void An_asynchronous_request_is_never_served_inside_the_call_even_with_a_parked_instance()
    {
        Node parked = KnownWithParked(A);
        int id = Request(A, async: true);
        Assert.True(id > 0);
        Assert.Empty(m_received);
        m_fixture.Frame();
        Assert.Same(parked, Assert.Single(m_received));
    }

    [Fact]
    public void Twenty_five_asynchronous_requests_with_a_budget_of_ten_are_served_10_10_5_in_request_order()
    {
        KnownWithParked(A);
        var order = new List<int>();
        var ids = new List<int>();
        for (int i = 0; i < 25; i++)
        {
            // Each callback needs its own copy: a for loop shares one i, which would be 25 by the
            // time the callbacks run.
            int n = i;
            ids.Add(Pool.Load(A, null, _ => order.Add(n), true, LoadPriority.NORMAL));
        }
        Assert.Equal(25, ids.Distinct().Count());
        var perFrame = new List<int>();
        // The first three frames use up the requests, 10 + 10 + 5 = 25, and the fourth shows that
        // nothing is served twice. The parked instance counts against the budget like the newly
        // made ones.
        for (int frame = 0; frame < 4; frame++)
        {
            int before = order.Count;
            m_fixture.Frame();
            perFrame.Add(order.Count - before);
        }
        Assert.Equal(new[] { 10, 10, 5, 0 }, perFrame);
        Assert.Equal(Enumerable.Range(0, 25), order);
        Assert.Equal(25, Pool.GetTemplateInfo(A)!.count);
        Assert.Equal(0, Pool.GetTemplateInfo(A)!.waitCount);
    }

    [Fact]
    public void A_more_urgent_queue_waits_until_the_current_queue_is_empty()
    {
        KnownWithParked(A);
        KnownWithParked(B);
        // With two per frame, the first frame serves two of the three A requests. The second
        // serves the last A and then, with the place left over, B: a higher priority does not
        // interrupt a queue already begun.
        ConfigData.Instance.InstantiatePreFrame = 2;
        var order = new List<string>();
        for (int i = 0; i < 3; i++)
            Pool.Load(A, null, _ => order.Add("A"), true, LoadPriority.NORMAL);
        m_fixture.Frame();
        Pool.Load(B, null, _ => order.Add("B"), true, LoadPriority.HIGH);
        m_fixture.Frame();
        Assert.Equal(new[] { "A", "A", "A", "B" }, order);
    }

    [Fact]
    public void A_synchronous_request_joining_an_asynchronous_load_is_served_first_when_the_template_arrives()
    {
        var order = new List<string>();
        int asyncId = Pool.Load(A, null, _ => order.Add("async"), true, LoadPriority.NORMAL);
        Assert.True(Pool.IsLoading(A));
        // The load is already under way, so the synchronous request cannot finish inside the call;
        // it joins the waiters and gets an id.
        int syncId = Pool.Load(A, null, _ => order.Add("sync"), false, LoadPriority.NORMAL);
        Assert.NotEqual(0, syncId);
        Assert.Empty(order);

        Assert.True(m_fixture.FrameUntil(() => order.Count > 0));
        Assert.Equal("sync", order[0]);
        // The asynchronous waiter may be served a frame later than the synchronous one, so only
        // the first place is checked before this frame.
        m_fixture.Frame();
        Assert.Equal(new[] { "sync", "async" }, order);
        Assert.NotEqual(asyncId, syncId);
    }

    [Fact]
    public void A_request_cancelled_before_the_template_arrives_is_never_called_and_the_idle_template_is_swept()
    {
        int id = Request(A, async: true);
        Pool.Cancel(id);
        Assert.True(m_fixture.FrameUntil(() => Pool.GetTemplateInfo(A) is not null));
        m_fixture.Frame();
        m_fixture.Frame();
        Assert.Empty(m_received);
        Assert.Equal(0, Pool.GetTemplateInfo(A)!.waitCount);
        // The load went on despite the cancelling, and the template record itself holds the bundle
        // reference, with no instance handed out.
        Assert.Equal(1, m_fixture.BundleReference(A));

        // Idle time adds up across frames: about 5 s is still within the cache time, about 11 s is
        // beyond it, and the sweep then gives the bundle reference back.
        m_fixture.Frame(5f);
        Assert.NotNull(Pool.GetTemplateInfo(A));
        m_fixture.Frame(6f);
        Assert.Null(Pool.GetTemplateInfo(A));
        Assert.Equal(0, m_fixture.BundleReference(A));
    }

    [Fact]
    public void Cancel_all_forgets_waiters_and_queues_and_corrects_wait_counts()
    {
        KnownWithParked(A);
        Request(A, async: true);
        Request(A, async: true);
        Assert.Equal(2, Pool.GetTemplateInfo(A)!.waitCount);
        Pool.Cancel();
        m_fixture.Frame();
        Assert.Empty(m_received);
        Assert.Equal(0, Pool.GetTemplateInfo(A)!.waitCount);
    }

    [Fact]
    public void An_idle_template_is_dropped_with_its_parked_instances_after_the_cache_time()
    {
        Node parked = KnownWithParked(A);
        m_fixture.Frame(9f);
        Assert.NotNull(Pool.GetTemplateInfo(A));
        m_fixture.Frame(1.5f);
        m_fixture.Frame();
        Assert.Null(Pool.GetTemplateInfo(A));
        Assert.Equal(0, Pool.ParkedCount(A));
        Assert.False(EngineObject.IsAlive(parked));
        Assert.Equal(0, m_fixture.BundleReference(A));
    }

    [Fact]
    public void Clear_keeps_templates_in_use_unless_forced()
    {
        // A has an instance in use while B has only a parked one, so the unforced Clear may drop B
        // alone.
        Request(A, async: false);
        KnownWithParked(B);
        Pool.Clear(false);
        Assert.NotNull(Pool.GetTemplateInfo(A));
        Assert.Null(Pool.GetTemplateInfo(B));
        Pool.Clear(true);
        Assert.Equal(0, Pool.TemplateCount);
    }

    [Fact]
    public void Releasing_twice_parks_once_and_logs()
    {
        using var log = new LogCapture();
        Request(A, async: false);
        Node instance = m_received[0]!;
        // A second instance stays out so that a double decrement would show: the right count goes
        // from 2 to 1, a wrong one would reach 0.
        Request(A, async: false);
        Pool.Release(instance, false);
        Pool.Release(instance, false);
        Assert.Equal(1, Pool.ParkedCount(A));
        Assert.Equal(1, Pool.GetTemplateInfo(A)!.count);
        Assert.Single(log.Messages, m => m.Contains("资源重复释放", StringComparison.Ordinal));
    }

    [Fact]
    public void Releasing_with_keep_it_parks_in_place_and_the_next_request_moves_it()
    {
        var holder = new Node("Holder");
        Request(A, async: false, parent: holder.Transform);
        Node instance = m_received[0]!;
        // keepIt leaves the node under its holder instead of moving it to the cache root, yet it
        // counts as parked and the next request for the path can take it.
        Pool.Release(instance, keepIt: true);
        Assert.Same(holder.Transform, instance.Transform.Parent);
        Assert.Equal(1, Pool.ParkedCount(A));

        var other = new Node("Other");
        Assert.Equal(0, Request(A, async: false, parent: other.Transform));
        Assert.Same(instance, m_received[^1]);
        Assert.Same(other.Transform, instance.Transform.Parent);
    }

    [Fact]
    public void Destroying_instances_corrects_the_count_and_destroyed_parked_instances_are_skipped()
    {
        Request(A, async: false);
        Request(A, async: false);
        EngineObject.DestroyImmediate(m_received[0]!);
        Assert.Equal(1, Pool.GetTemplateInfo(A)!.count);

        Node second = m_received[1]!;
        Pool.Release(second, false);
        // The instance left the count when it was released, so destroying it while parked must not
        // subtract again and the count stays 0. The next request has to pass over the dead entry
        // and make a new node.
        EngineObject.DestroyImmediate(second);
        Assert.Equal(0, Pool.GetTemplateInfo(A)!.count);
        Request(A, async: false);
        Assert.NotSame(second, m_received[^1]);
        Assert.True(EngineObject.IsAlive(m_received[^1]));
    }

    [Fact]
    public void Nodes_the_pool_did_not_make_are_destroyed_on_release()
    {
        var stranger = new Node("Stranger");
        Pool.Release(stranger, false);
        m_fixture.Frame();
        Assert.False(EngineObject.IsAlive(stranger));
    }

    [Fact]
    public void A_template_that_cannot_be_loaded_answers_every_waiter_with_null_and_keeps_no_record()
    {
        using var log = new LogCapture();
        Request("ui/pool/missing.tpl", async: true);
        // Joins the load the first request began, so one failure must answer both.
        Request("ui/pool/missing.tpl", async: false);
        Assert.True(m_fixture.FrameUntil(() => m_received.Count == 2));
        Assert.All(m_received, Assert.Null);
        Assert.Null(Pool.GetTemplateInfo("ui/pool/missing.tpl"));
        Assert.False(Pool.IsLoading("ui/pool/missing.tpl"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_waiter_is_still_served()
    {
        KnownWithParked(A);
        // Queued ahead of the good request, so the exception is thrown while another waiter still
        // stands in line.
        Pool.Load(A, null, _ => throw new InvalidOperationException("script error"), true, LoadPriority.NORMAL);
        Request(A, async: true);
        Engine.Tests.FailureIsolation.LoggedAndTheOthersGoOn("the template pool's waiters", () => m_fixture.Frame(),
            Engine.LogLevel.Exception, "script error", () => m_received.Count == 1);
        // The instance given to the throwing callback still counts as handed out.
        Assert.Equal(2, Pool.GetTemplateInfo(A)!.count);
    }

    [Fact]
    public void A_callback_may_request_and_release_the_same_path_at_once()
    {
        KnownWithParked(A);
        Node? nested = null;
        Pool.Load(A, null, node =>
        {
            // Runs while the pool is serving its queue, so both calls re-enter it. The release
            // lowers the count from 1 to 0, and the nested synchronous request is met from the
            // parked instance at once, bringing it back to 1.
            Pool.Release(node, false);
            Pool.Load(A, null, n => nested = n, false, LoadPriority.NORMAL);
        }, true, LoadPriority.NORMAL);
        m_fixture.Frame();
        Assert.NotNull(nested);
        Assert.Equal(1, Pool.GetTemplateInfo(A)!.count);
    }

    [Fact]
    public void While_download_checks_are_active_an_undownloaded_asset_is_stood_in_for_by_its_substitute()
    {
        ResourceFixture resources = m_fixture.Resources;
        ConfigData.Instance.EnableAssetSplit = true;
        string splitList = Directory.GetFiles(Path.Combine(resources.Report.ServerFolder, "split"), "split_*").Single();
        // Init reads the split list from this place, so the copy has to be there first, with
        // EnableAssetSplit already on.
        File.Copy(splitList, AssetHelper.GetVersionManifestPath(ConstDefine.VERSION_SPLIT));
        resources.Assets.Init();
        Assert.True(resources.Assets.IsNeedCheckDownload);
        // Asking which path would serve a request loads nothing and changes nothing.
        Assert.Equal(Standby, Pool.GetSubstitute(Remote));
        Assert.Equal(A, Pool.GetSubstitute(A));
        Assert.False(Pool.IsLoading(Standby) || Pool.IsLoading(Remote));
        Assert.Equal(0, Pool.TemplateCount);

        Request(Remote, async: false);
        Node standIn = Assert.Single(m_received)!;
        Assert.Equal("Standby", standIn.Name);
        Assert.Equal(Standby, standIn.GetBehaviour<ResourceRef>()!.Key);
        // The substitute is recorded under its own path, the same one its ResourceRef carries, and
        // Remote stays unknown to the pool.
        Assert.Null(Pool.GetTemplateInfo(Remote));

        string bundle = Directory.GetFiles(Path.Combine(resources.Report.ServerFolder, "split", "bundles")).Single();
        Directory.CreateDirectory(Path.Combine(resources.DataFolder, "bundles"));
        // The bundle file's presence in the data folder is enough to make Remote available; Init
        // is not run again.
        File.Copy(bundle, Path.Combine(resources.DataFolder, "bundles", Path.GetFileName(bundle)));
        Assert.Equal(Remote, Pool.GetSubstitute(Remote));
        Request(Remote, async: false);
        Assert.Equal("Remote", m_received[^1]!.Name);
    }

    [Fact]
    public void A_resource_item_holds_one_instance_and_its_holder_is_reused_unless_destroyed()
    {
        var parent = new Node("Map");
        ResourceItem? loaded = null;
        ResourceItem item = ResourceItem.Create(A, parent.Transform, i => loaded = i, false, LoadPriority.NORMAL);
        Assert.Same(item, loaded);
        Assert.True(item.IsLoaded);
        Assert.Equal("a", item.Node.Name);
        Assert.Same(item.Transform, item.Item!.Transform.Parent);

        // Disposing gives the instance back to the pool and parks the holder under the cache root,
        // so the two can be reused separately: the holder goes on to serve B.
        item.Dispose();
        Assert.False(item.IsLoaded);
        Assert.Equal(1, Pool.ParkedCount(A));
        Assert.Same(m_fixture.CacheRoot.Transform, item.Transform.Parent);

        ResourceItem again = ResourceItem.Create(B, parent.Transform, null, true, LoadPriority.NORMAL);
        Assert.Same(item, again);
        again.Dispose();   // cancels the pending request
        // A destroyed holder must not be handed out again, hence the new object from the next
        // Create.
        EngineObject.DestroyImmediate(again.Node);
        m_fixture.Frame();
        ResourceItem fresh = ResourceItem.Create(B, null, null, true, LoadPriority.NORMAL);
        Assert.NotSame(item, fresh);
        Assert.False(fresh.IsLoaded);
    }
}
