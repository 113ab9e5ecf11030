using Engine.Assets;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>
/// Shows copies of <see cref="targetObj"/> at entries of <see cref="transformInfoPool"/>, each for a random time,
/// keeping a random number of them shown (redrawn whenever one goes). Unless <see cref="isCanSamePos"/>, no two
/// shown copies share an entry. Hidden copies are kept and shown again before a new one is made.
/// </summary>
public sealed class ObjectRandomShowManager : Behaviour
{
    public Node? targetObj;
    public int numMin = 1;
    public int numMax = 5;
    public float durationMin = 1f;
    public float durationMax = 2f;
    public bool isCanSamePos;
    public bool isCtrlAngle;
    public bool isCtrlScale;
    public bool isWorldTransform;
    public List<TransformInfo> transformInfoPool = new();

    // Run-time state.
    public bool _isCanSamePosCreate;
    public float time;
    public ObjectInfo? nextStopObject;
    public int nextStopObjectIndex = -1;
    public int limitNum = 1;
    public int usedCount;
    public List<ObjectInfo> objs = new();
    public Dictionary<int, ObjectInfo> objDics = new();
    public List<Node> unUseObjs = new();

    protected override void Start()
    {
        time = 0f;
        _isCanSamePosCreate = isCanSamePos;
        if (IsAlive(targetObj))
        {
            targetObj!.SetActive(false);
            unUseObjs.Add(targetObj);
        }
        DrawLimit();
        CountShown();
        if (usedCount < limitNum)
            ShowOne();
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        if (usedCount > 0 && nextStopObject is not null && time > nextStopObject.stopTime)
        {
            HideNextToStop();
            CountShown();
            DrawLimit();
            ChooseNextToStop();
        }
        if (usedCount < limitNum)
            ShowOne();
    }

    /// <summary>How many copies to keep shown: from <see cref="numMin"/> up to but not including <see cref="numMax"/>, at most one per entry when entries are not shared.</summary>
    private void DrawLimit()
    {
        limitNum = Util.Range(numMin, numMax);
        if (!_isCanSamePosCreate && transformInfoPool.Count < limitNum)
            limitNum = transformInfoPool.Count;
    }

    private void CountShown() => usedCount = _isCanSamePosCreate ? objs.Count : objDics.Count;

    private void ShowOne()
    {
        if (transformInfoPool.Count == 0 || TakeHiddenOrCopy() is not { } node)
            return;
        int entry = ChooseEntry();
        var info = new ObjectInfo { targetObj = node, stopTime = time + Util.Range(durationMin, durationMax) };
        Place(node.Transform, transformInfoPool[entry]);
        node.SetActive(true);
        if (_isCanSamePosCreate)
            objs.Add(info);
        else
            objDics[entry] = info;
        CountShown();
        ChooseNextToStop();
    }

    private Node? TakeHiddenOrCopy()
    {
        while (unUseObjs.Count > 0)
        {
            Node last = unUseObjs[^1];
            unUseObjs.RemoveAt(unUseObjs.Count - 1);
            if (IsAlive(last))
                return last;
        }
        return IsAlive(targetObj) ? NodeCloner.Clone(targetObj!, Transform) : null;
    }

    /// <summary>
    /// A drawn entry (from all but the last), or when it is taken the nearest free one on a side chosen by a fair
    /// coin, then on the other side; the drawn one when no entry is free.
    /// </summary>
    private int ChooseEntry()
    {
        int count = transformInfoPool.Count;
        int drawn = Util.Range(0, count - 1);
        if (_isCanSamePosCreate || !objDics.ContainsKey(drawn))
            return drawn;
        bool above = Util.RandomBool();
        return NearestFree(drawn, above ? 1 : -1) ?? NearestFree(drawn, above ? -1 : 1) ?? drawn;
    }

    private int? NearestFree(int from, int step)
    {
        for (int i = from + step; i >= 0 && i < transformInfoPool.Count; i += step)
            if (!objDics.ContainsKey(i))
                return i;
        return null;
    }

    private void Place(Transform node, TransformInfo entry)
    {
        if (isWorldTransform)
        {
            node.Position = entry.pos;
            if (isCtrlAngle)
                node.EulerAnglesWorld = entry.angle;
        }
        else
        {
            node.LocalPosition = entry.pos;
            if (isCtrlAngle)
                node.LocalEulerAngles = entry.angle;
        }
        if (isCtrlScale)
            node.LocalScale = entry.scale;
    }

    private void HideNextToStop()
    {
        Node? node = nextStopObject!.targetObj;
        if (IsAlive(node))
        {
            node!.SetActive(false);
            unUseObjs.Add(node);
        }
        if (_isCanSamePosCreate)
            objs.RemoveAt(nextStopObjectIndex);
        else
            objDics.Remove(nextStopObjectIndex);
    }

    /// <summary>The shown copy with the earliest stop time (the first in order on ties): its list position, or its entry when entries are not shared.</summary>
    private void ChooseNextToStop()
    {
        nextStopObject = null;
        nextStopObjectIndex = -1;
        IEnumerable<(int Index, ObjectInfo Info)> shown = _isCanSamePosCreate
            ? objs.Select((info, i) => (i, info))
            : objDics.OrderBy(pair => pair.Key).Select(pair => (pair.Key, pair.Value));
        foreach ((int index, ObjectInfo info) in shown)
        {
            if (nextStopObject is null || info.stopTime < nextStopObject.stopTime)
            {
                nextStopObject = info;
                nextStopObjectIndex = index;
            }
        }
    }

    /// <summary>A shown copy and the time at which it is hidden again.</summary>
    public sealed class ObjectInfo
    {
        public Node? targetObj;
        public float stopTime;
    }
}
