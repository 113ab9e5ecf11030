/*
 * Checks how a spawner shows copies of a target node at places from a pool, each for a limited
 * time. Spawner builds and configures one spawner, Host.Step advances it frame by frame, and Shown
 * reads back its active children. The random draws depend on a seed held statically in MathUtils,
 * so the constructor fixes it before each test and the repeat test sets it again for each run.
 */
using System.Numerics;
using Engine.Scene;
using Veltrane.GameFramework.Tests.Core;

namespace Veltrane.GameFramework.Tests.World;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the seed in
/// MathUtils is shared by the whole process.
/// </summary>
[Collection("Engine")]
public sealed class ObjectRandomShowManagerTests : IDisposable
{
    private static readonly Vector3[] s_places = [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)];

    private readonly CoreEngine m_engine = new();

    public ObjectRandomShowManagerTests() => MathUtils.SetSeed(20261227);

    public void Dispose() => m_engine.Dispose();

    /// <summary>
    /// The node stays inactive until configure has run, so the spawner first becomes active with
    /// its pool, counts and durations in place. A configure that sets transformInfoPool replaces
    /// the pool built here. With places at 0 the pool is empty, not null.
    /// </summary>
    private static ObjectRandomShowManager Spawner(int places, Action<ObjectRandomShowManager> configure)
    {
        var node = new Node("spawner");
        node.SetActive(false);
        var spawner = node.AddBehaviour<ObjectRandomShowManager>();
        var coin = new Node("coin");
        coin.Transform.SetParent(node.Transform, false);
        spawner.targetObj = coin;
        spawner.transformInfoPool = s_places.Take(places).Select(p => new TransformInfo(p, Vector3.Zero, Vector3.One)).ToList();
        configure(spawner);
        node.SetActive(true);
        return spawner;
    }

    /// <summary>
    /// The target node is a child too and counts here while it is active.
    /// </summary>
    private static List<Node> Shown(ObjectRandomShowManager spawner) =>
        Enumerable.Range(0, spawner.Transform.ChildCount).Select(i => spawner.Transform.GetChild(i).Node).Where(n => n.ActiveSelf).ToList();

    [Fact]
    public void Without_shared_places_no_more_copies_show_than_places_and_never_two_on_one_place()
    {
        var spawner = Spawner(3, s => (s.numMin, s.numMax, s.durationMin, s.durationMax) = (3, 3, 0.05f, 0.3f));
        var shows = new HashSet<ObjectRandomShowManager.ObjectInfo>();
        for (int frame = 0; frame < 600; frame++)
        {
            m_engine.Host.Step();
            List<Node> shown = Shown(spawner);
            Assert.InRange(shown.Count, 0, 3);
            List<Vector3> places = shown.Select(n => n.Transform.LocalPosition).ToList();
            Assert.Equal(places.Count, places.Distinct().Count());
            Assert.All(places, p => Assert.Contains(p, s_places));
            // The set keeps one entry per distinct info, so its size counts the shows over the
            // whole run and not the copies visible at one moment.
            shows.UnionWith(spawner.objDics.Values);
        }
        // Copies hidden and shown again many times, and only as many made as were shown at once.
        Assert.Equal((3, 3), (spawner.limitNum, Shown(spawner).Count));
        Assert.True(shows.Count > 20, $"{shows.Count} shows");
        Assert.Equal(3, spawner.Transform.ChildCount);
    }

    [Fact]
    public void With_shared_places_the_copy_that_stops_earliest_goes_first()
    {
        var spawner = Spawner(1, s => (s.isCanSamePos, s.numMin, s.numMax, s.durationMin, s.durationMax) = (true, 3, 3, 5f, 5f));
        m_engine.Host.Step();
        (spawner.durationMin, spawner.durationMax) = (3f, 3f);
        m_engine.Host.Step();
        Assert.Equal(3, spawner.usedCount);
        ObjectRandomShowManager.ObjectInfo[] started = spawner.objs.ToArray();
        // Stop times 5, 5 and a frame, 3 and two frames: the third goes first.
        Assert.Same(started[2], spawner.nextStopObject);
        Assert.Equal(2, spawner.nextStopObjectIndex);

        (spawner.durationMin, spawner.durationMax) = (10f, 10f);
        // A replacement started at about 3 seconds now lasts until about 13, past the loop's end
        // at 6, so the started infos can leave without a newer one getting in between. The
        // usedCount of 3 afterwards shows that they were replaced.
        var gone = new List<ObjectRandomShowManager.ObjectInfo>();
        while (spawner.time < 6f)
        {
            m_engine.Host.Step();
            gone.AddRange(started.Where(info => !spawner.objs.Contains(info) && !gone.Contains(info)));
        }
        Assert.Equal([started[2], started[0], started[1]], gone);
        Assert.Equal(3, spawner.usedCount);
    }

    [Fact]
    public void An_empty_pool_shows_nothing_and_a_range_without_width_draws_its_minimum()
    {
        var empty = Spawner(0, s => (s.numMin, s.numMax) = (2, 4));
        // numMax 1 lies below numMin 2, and the limit still comes out as 2. Durations of 50
        // seconds keep both copies up through the ten frames.
        var narrow = Spawner(3, s => (s.numMin, s.numMax, s.durationMin, s.durationMax) = (2, 1, 50f, 50f));
        m_engine.Host.StepFrames(10);
        Assert.Empty(Shown(empty));
        // The one child is the target itself, present but hidden.
        Assert.Equal((0, 1), (empty.usedCount, empty.Transform.ChildCount));
        Assert.Equal((2, 2), (narrow.limitNum, Shown(narrow).Count));
    }

    [Fact]
    public void The_same_seed_shows_the_same_places_in_the_same_order()
    {
        List<Vector3> Run(int seed)
        {
            MathUtils.SetSeed(seed);
            var spawner = Spawner(3, s => (s.numMin, s.numMax, s.durationMin, s.durationMax) = (1, 4, 0.05f, 0.2f));
            var seen = new List<Vector3>();
            for (int frame = 0; frame < 240; frame++)
            {
                m_engine.Host.Step();
                seen.AddRange(Shown(spawner).Select(n => n.Transform.LocalPosition));
            }
            // Removed at once, so that the old spawner neither shows copies nor takes draws from
            // the shared random sequence during the next run.
            EngineObject.DestroyImmediate(spawner.Node);
            return seen;
        }

        List<Vector3> first = Run(7);
        Assert.True(first.Distinct().Count() == 3, "every place is used");
        Assert.Equal(first, Run(7));
    }

    [Fact]
    public void A_copy_takes_the_place_locally_or_in_the_world_with_its_angles_and_scale_when_asked()
    {
        var parent = new Node("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var entry = new TransformInfo(new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        ObjectRandomShowManager Place(bool world, bool angle, bool scale)
        {
            var spawner = Spawner(1, s => (s.isWorldTransform, s.isCtrlAngle, s.isCtrlScale, s.transformInfoPool) = (world, angle, scale, [entry]));
            spawner.Transform.SetParent(parent.Transform, false);
            return spawner;
        }

        Transform local = Place(false, true, true).targetObj!.Transform;
        Transform world = Place(true, false, false).targetObj!.Transform;
        m_engine.Host.Step();
        // The parent at x = 10 shifts the local place to 10 + 1 = 11. The world place ignores the
        // parent, and with isCtrlAngle and isCtrlScale off the entry's angles and scale are not
        // applied.
        Assert.Equal(new Vector3(11, 2, 3), local.Position);
        Assert.Equal(new Vector3(2, 2, 2), local.LocalScale);
        // A yaw of 90 degrees turns forward from +Z to +X, compared to four decimals because the
        // rotation is computed in floats.
        Assert.Equal(1f, local.Forward.X, 4);
        Assert.Equal(new Vector3(1, 2, 3), world.Position);
        Assert.Equal((Vector3.One, Quaternion.Identity), (world.LocalScale, world.LocalRotation));
    }
}
