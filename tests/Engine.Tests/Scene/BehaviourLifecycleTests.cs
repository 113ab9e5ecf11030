/*
 * Tests when behaviours receive their callbacks as nodes are activated, stepped, deactivated and
 * destroyed. Recorder behaviours write into m_journal, and a test usually clears that list after
 * its set-up, so that the comparison covers only the events it is about. Two private behaviours
 * misbehave on purpose: one hides its own node in Awake, the other throws in Update. Each test
 * runs on its own engine, and objects marked with Destroy need a further step before they are
 * gone.
 */
using System.Collections;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class BehaviourLifecycleTests : IDisposable
{
    private readonly EngineFixture m_engine = new();
    private readonly List<string> m_journal = new();

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// Deactivating the node first holds back Awake until Journal and Label are set; activating it
    /// then records Awake and OnEnable under the right label. The node's own flag is on afterwards,
    /// whatever it was before.
    /// </summary>
    private Recorder Add(Node node, string label)
    {
        node.SetActive(false);
        var r = node.AddBehaviour<Recorder>();
        r.Journal = m_journal;
        r.Label = label;
        node.SetActive(true);
        return r;
    }

    [Fact]
    public void Callbacks_come_in_lifecycle_order_and_frame_order()
    {
        var node = new Node("n");
        Add(node, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, m_journal);

        m_journal.Clear();
        // 0.02 s: exactly one fixed step.
        m_engine.Host.Step(0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, m_journal);

        m_journal.Clear();
        EngineObject.Destroy(node);
        // Destroy only schedules the end: the node stays alive, and in the next step it still gets
        // Update and LateUpdate before OnDisable and OnDestroy.
        Assert.True(EngineObject.IsAlive(node));
        // Too short for a fixed step, so no FixedUpdate appears in the list below.
        m_engine.Host.Step(0.001f);
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, m_journal);
        Assert.False(EngineObject.IsAlive(node));
    }

    [Fact]
    public void Inactive_node_defers_awake_and_disabling_stops_updates()
    {
        var node = new Node("n");
        node.SetActive(false);
        var r = node.AddBehaviour<Recorder>();
        r.Journal = m_journal;
        // The journal is already set, so an Awake or Start during this step would be seen.
        m_engine.Host.Step();
        Assert.Empty(m_journal);

        node.SetActive(true);
        m_engine.Host.Step(0.001f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, m_journal);

        m_journal.Clear();
        r.Enabled = false;
        m_engine.Host.Step(0.001f);
        Assert.Equal(new[] { "r.OnDisable" }, m_journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_destroying_it_destroys_children()
    {
        var parent = new Node("p");
        var child = new Node("c");
        child.Transform.SetParent(parent.Transform);
        Add(child, "c");
        m_journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and stays on; ActiveInHierarchy also takes the
        // parents into account.
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "c.OnDisable" }, m_journal);

        EngineObject.DestroyImmediate(parent);
        Assert.False(EngineObject.IsAlive(child));
        // OnDisable is not repeated, because the child was already disabled when its parent was
        // destroyed.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy" }, m_journal);
    }

    [Fact]
    public void Members_of_a_destroyed_node_refuse_to_work()
    {
        var node = new Node("gone");
        // Takes effect at once without a step, so the calls below meet a node that is already
        // dead.
        EngineObject.DestroyImmediate(node);
        Assert.False(EngineObject.IsAlive(node));
        Assert.Throws<ObjectDestroyedException>(() => node.SetActive(false));
        Assert.Throws<ObjectDestroyedException>(() => node.AddBehaviour<Recorder>());
        Assert.Throws<ObjectDestroyedException>(() => node.Transform.SetParent(null));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        new Node("bad").AddBehaviour<Throwing>();
        Add(new Node("good"), "good");
        m_journal.Clear();

        // The failing step is passed as a delegate together with the log level and text to look
        // for. The last argument checks that the healthy behaviour got its Update in the same
        // step.
        FailureIsolation.LoggedAndTheOthersGoOn("the per-frame callbacks", () => m_engine.Host.Step(0.001f),
            LogLevel.Exception, "Throwing.Update", () => m_journal.Contains("good.Update"));
    }

    [Fact]
    public void Quit_and_focus_notices_reach_active_behaviours_once()
    {
        Add(new Node("n"), "n");
        m_journal.Clear();
        m_engine.Host.SetFocus(false);
        m_engine.Host.SetFocus(false);
        m_engine.Host.Dispose();
        m_engine.Host.Dispose();
        // The repeated SetFocus changes nothing and the repeated Dispose sends nothing, so each
        // notice appears once. Shutting down records Quit alone, with no OnDisable or OnDestroy.
        Assert.Equal(new[] { "n.Focus(False)", "n.Quit" }, m_journal);
    }

    [Fact]
    public void A_behaviour_that_hides_its_node_as_it_wakes_leaves_the_whole_subtree_disabled()
    {
        var root = new Node("root");
        root.SetActive(false);
        // Added while the root is inactive, so its Awake runs inside the SetActive(true) below and
        // turns the node off in the middle of that activation.
        root.AddBehaviour<HidesItsNode>();
        var child = new Node("child");
        child.Transform.SetParent(root.Transform);
        Add(child, "c");

        root.SetActive(true);

        Assert.False(root.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.DoesNotContain("c.OnEnable", m_journal);
        EngineObject.DestroyImmediate(root);
        // OnEnable and OnDisable come in pairs: a behaviour that was never enabled gets no
        // OnDisable when it is destroyed.
        Assert.DoesNotContain("c.OnDisable", m_journal);
    }

    private sealed class HidesItsNode : Behaviour
    {
        protected override void Awake() => Node.SetActive(false);
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Every_engine_object_has_an_instance_id_of_its_own_that_is_never_zero()
    {
        var a = new Node("a");
        var b = new Node("a");
        var behaviour = a.AddBehaviour<Recorder>();
        // Destroyed before c is created, so that an id taken over from a dead object would show up
        // as a duplicate. The id of b can still be read afterwards.
        EngineObject.DestroyImmediate(b);
        var c = new Node("c");

        int[] ids = [a.InstanceId, b.InstanceId, behaviour.InstanceId, c.InstanceId];
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.DoesNotContain(0, ids);
    }
}
