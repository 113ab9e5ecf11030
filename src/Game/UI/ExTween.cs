using System.Numerics;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// The pooled linear tween engine on the hidden node "~ExTween". Each tween moves one property of one node from
/// its value now to a target in a given time, with the scaled frame time; tweens can loop or ping-pong, be
/// paused, resumed and cancelled, and call back once when they end by themselves. Ids are unsigned numbers from
/// 1 (0 means none or cancelled). The list is walked from the end, so tweens made by a callback start at the
/// next step; a finished or cancelled tween is let go at the step after. Main thread only.
/// </summary>
public partial class ExTween : Behaviour
{
    private const string NodeName = "~ExTween";

    public delegate Vector2 PositionDelegate(float y);

    public delegate float AlphaDelegate(float y);

    private static ExTween? _instance;
    private static uint m_counter;

    private readonly List<TweenEx.TweenInterface> _tweens = [];

    internal TweenEx.TweenObjectPool<TweenEx.TweenRtPosObj> TweenRtPosPool { get; } = new();
    internal TweenEx.TweenObjectPool<TweenEx.TweenSliderObj> TweenSliderPool { get; } = new();
    internal TweenEx.TweenObjectPool<TweenEx.TweenInterface> ImplementPool { get; } = new();

    /// <summary>The service, made with its node (kept across scene loads) on first use; the id counter starts again with it.</summary>
    public static ExTween Instance
    {
        get
        {
            if (Current is { } current) return current;
            var node = new Node(NodeName);
            Node.DontDestroyOnLoad(node);
            m_counter = 0;
            _instance = node.AddBehaviour<ExTween>();
            return _instance;
        }
    }

    /// <summary>The next id: 1, 2, … 4294967294, then 1 again; never 0.</summary>
    public static uint Counter
    {
        get
        {
            m_counter++;
            if (m_counter == uint.MaxValue) m_counter = 1;
            return m_counter;
        }
    }

    /// <summary>The service of this engine run, if made: a host started afresh drops the old one's node without destroying it.</summary>
    private static ExTween? Current => IsAlive(_instance) && SceneManager.IsCurrent(_instance!.Node.Scene) ? _instance : null;

    /// <summary>The tweens listed now, finished ones included until the next step lets them go.</summary>
    internal int TweenCount => _tweens.Count;

    /// <summary>Cancels every tween with this id; 0 does nothing.</summary>
    public static void Cancel(uint id)
    {
        if (id == 0 || Current is not { } current) return;
        foreach (var tween in current._tweens)
            if (tween.m_id == id) tween.SDCancel();
    }

    /// <summary>Cancels every tween of the node.</summary>
    public static void Cancel(Node? node)
    {
        if (Current is not { } current || node is null) return;
        foreach (var tween in current._tweens)
            if (ReferenceEquals(tween.gameObject, node)) tween.SDCancel();
    }

    public static void Pause(uint id) => SetPaused(id, true);

    public static void Resume(uint id) => SetPaused(id, false);

    /// <summary>Among target, target + 360 and target − 360, the angle nearest to <paramref name="from"/>.</summary>
    public static float closestRot(float from, float to)
    {
        float plus = to + 360f, minus = to - 360f;
        float here = MathF.Abs(to - from);
        if (here < MathF.Abs(plus - from) && here < MathF.Abs(minus - from)) return to;
        return MathF.Abs(minus - from) < MathF.Abs(plus - from) ? minus : plus;
    }

    /// <summary>Forgets the service of a finished engine run (the tests start one per host).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Sets the id counter, so that the wrap-round can be reached.</summary>
    internal static void SetCounter(uint value) => m_counter = value;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = _tweens.Count - 1; i >= 0; i--)
        {
            var tween = _tweens[i];
            try
            {
                if (!tween.IsDestroy)
                {
                    tween.Excute(dt);
                    continue;
                }
                _tweens.RemoveAt(i);
                try
                {
                    tween.Release();
                }
                finally
                {
                    ImplementPool.Recycle(tween);
                }
            }
            catch (Exception e)
            {
                Debuger.LogError("[ExTween] Update: {0}", [e.Message]);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static void SetPaused(uint id, bool paused)
    {
        if (id == 0 || Current is not { } current) return;
        foreach (var tween in current._tweens)
            if (tween.m_id == id) tween.m_pause = paused;
    }

    /// <summary>Lists a tween object under a pooled handle with the next id.</summary>
    private TweenEx.TweenInterface Add(TweenEx.TweenObjectBase tween)
    {
        var handle = ImplementPool.Create();
        handle.Init(Counter, tween);
        _tweens.Add(handle);
        return handle;
    }
}
