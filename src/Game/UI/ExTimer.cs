using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The timer service on the hidden node "~ExTimer": interval timers fire from the frame updates every
/// <see cref="ICoTimer.CoTime"/> seconds of scaled time (at most once a frame, the remainder carried over);
/// frame timers fire after all frame updates every <see cref="IFrameTimer.FrameNum"/> frames. Lists are walked
/// from the end, so timers added by a callback wait for the next pass. A timer that throws is logged and the
/// pass goes on with the others: one that always throws would otherwise stop every timer listed before it.
/// Main thread only.
/// </summary>
public class ExTimer : Behaviour
{
    private const string NodeName = "~ExTimer";

    private static ExTimer? _instance;

    private readonly List<IFrameTimer> frameTimers = [];
    private readonly List<ICoTimer> coTimers = [];

    /// <summary>The service, made with its node (kept across scene loads) on first use.</summary>
    public static ExTimer Instance
    {
        get
        {
            if (Current is { } current) return current;
            var node = new Node(NodeName);
            Node.DontDestroyOnLoad(node);
            _instance = node.AddBehaviour<ExTimer>();
            return _instance;
        }
    }

    /// <summary>The service of this engine run, if made: a host started afresh drops the old one's node without destroying it.</summary>
    private static ExTimer? Current => IsAlive(_instance) && SceneManager.IsCurrent(_instance!.Node.Scene) ? _instance : null;

    public static void Add(IFrameTimer timer)
    {
        var list = Instance.frameTimers;
        MarkListed(timer);
        if (!list.Contains(timer)) list.Add(timer);
    }

    public static void Add(ICoTimer timer)
    {
        var list = Instance.coTimers;
        MarkListed(timer);
        if (!list.Contains(timer)) list.Add(timer);
    }

    /// <summary>As <see cref="Add(IFrameTimer)"/> without the duplicate check; the caller knows the timer is not listed.</summary>
    public static void UnsafeAdd(IFrameTimer timer)
    {
        var list = Instance.frameTimers;
        MarkListed(timer);
        list.Add(timer);
    }

    /// <summary>As <see cref="Add(ICoTimer)"/> without the duplicate check; the caller knows the timer is not listed.</summary>
    public static void UnsafeAdd(ICoTimer timer)
    {
        var list = Instance.coTimers;
        MarkListed(timer);
        list.Add(timer);
    }

    /// <summary>Flags the timer; it leaves the list at the list's next pass.</summary>
    public static void Remove(IFrameTimer timer)
    {
        _ = Instance;
        timer.FrameDestroy = true;
    }

    /// <summary>Flags the timer; it leaves the list at the list's next pass.</summary>
    public static void Remove(ICoTimer timer)
    {
        _ = Instance;
        timer.CoDestroy = true;
    }

    /// <summary>Takes the timer out of its list at once (its flags stay as they are); nothing when there is no service.</summary>
    public static void RemoveImmediate(ICoTimer timer)
    {
        Current?.coTimers.Remove(timer);
    }

    /// <summary>Takes the timer out of its list at once (its flags stay as they are); nothing when there is no service.</summary>
    public static void RemoveImmediate(IFrameTimer timer)
    {
        Current?.frameTimers.Remove(timer);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = coTimers.Count - 1; i >= 0; i--)
        {
            if (i >= coTimers.Count) continue;
            var timer = coTimers[i];
            if (timer.CoDestroy)
            {
                timer.CoInList = false;
                coTimers.RemoveAt(i);
                continue;
            }
            timer.RecordTime += dt;
            if (timer.RecordTime < timer.CoTime) continue;
            Fire(timer.OnCoTimer, "[ExTimer] Update: {0}");
            timer.RecordTime -= timer.CoTime;
        }
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        for (int i = frameTimers.Count - 1; i >= 0; i--)
        {
            if (i >= frameTimers.Count) continue;
            var timer = frameTimers[i];
            if (timer.FrameDestroy)
            {
                timer.FrameInList = false;
                frameTimers.RemoveAt(i);
                continue;
            }
            timer.RecordFrame += 1;
            timer.TimeClock += dt;
            if (timer.RecordFrame < timer.FrameNum) continue;
            Fire(timer.OnFrameTimer, "[ExTimer] LateUpdate: {0}");
            timer.RecordFrame = 0;
        }
    }

    /// <summary>Forgets the service of a finished engine run (the tests start one per host).</summary>
    internal static void ResetInstance() => _instance = null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static void MarkListed(IFrameTimer timer)
    {
        timer.FrameDestroy = false;
        timer.FrameInList = true;
    }

    private static void MarkListed(ICoTimer timer)
    {
        timer.CoDestroy = false;
        timer.CoInList = true;
    }

    private static void Fire(Action callback, string format)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debuger.LogError(format, [e.Message]);
        }
    }
}
