using Engine.Platform;

namespace Veltrane.GameFramework;

/// <summary>
/// Writes byte arrays to files on background jobs, a bounded number at a time and one pending write per path:
/// a path submitted again before its write has been recycled is ignored. Lists are touched on the main thread
/// only; each job touches only its own request and reports back through the main-thread queue.
/// </summary>
public sealed class SaveBytesToFileModule : ModuleBase<SaveBytesToFileModule>
{
    private const int DefaultMaxRunning = 10;
    private const int MaxRunning = 20;
    private const int FastProcessorMHz = 2000;

    private readonly Func<ProcessorInfo> m_processor;
    private readonly List<Request> m_runningReq = new();
    private readonly List<Request> m_reqPool = new();
    private readonly Queue<ReqData> m_reqQueue = new();
    private readonly HashSet<string> m_existReq = new(StringComparer.Ordinal);
    private int m_maxRunReq = DefaultMaxRunning;

    public SaveBytesToFileModule()
        : this(ProcessorInfo.Read)
    {
    }

    internal SaveBytesToFileModule(Func<ProcessorInfo> processor)
    {
        m_processor = processor;
    }

    internal int MaxRunningRequests => m_maxRunReq;

    internal int RunningRequests => m_runningReq.Count;

    internal int QueuedRequests => m_reqQueue.Count;

    /// <summary>Writes allowed at once: processors + 2, or + 6 above 2000 MHz, within 1 to 20.</summary>
    internal static int MaxRunningFor(ProcessorInfo processor)
    {
        int extra = processor.FrequencyMHz > FastProcessorMHz ? 6 : 2;
        return Math.Clamp(processor.ProcessorCount + extra, 1, MaxRunning);
    }

    public override void Init()
    {
        m_maxRunReq = MaxRunningFor(m_processor());
        m_bInit = true;
    }

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/> in the background, unless a write of that path is pending.</summary>
    public void CreateSaveBytesToFileReq(byte[] data, string path)
    {
        if (!m_existReq.Add(path))
            return;
        if (m_runningReq.Count < m_maxRunReq)
            StartRequest(data, path);
        else
            m_reqQueue.Enqueue(new ReqData(data, path));
    }

    /// <summary>Recycles finished writes and starts waiting ones in their place.</summary>
    public override void Update(float dt)
    {
        for (int i = 0; i < m_runningReq.Count; i++)
        {
            Request request = m_runningReq[i];
            if (!request.m_isDone)
                continue;
            m_existReq.Remove(request.m_path);
            request.Clear();
            m_reqPool.Add(request);
            m_runningReq.RemoveAt(i--);
            if (m_reqQueue.TryDequeue(out ReqData next))
                StartRequest(next.m_data, next.m_path);
        }
    }

    private void StartRequest(byte[] data, string path)
    {
        Request request;
        if (m_reqPool.Count > 0)
        {
            request = m_reqPool[0];
            m_reqPool.RemoveAt(0);
        }
        else
        {
            request = new Request();
        }
        request.m_path = path;
        request.m_data = data;
        m_runningReq.Add(request);
        Loom.RunAsync(request, Write);
    }

    private static void Write(LoomBase para)
    {
        var request = (Request)para;
        try
        {
            FileHelper.SaveBytesToFile(request.m_data, request.m_path);
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message);
        }
        finally
        {
            Loom.QueueOnMainThread(request, MarkDone);
        }
    }

    private static void MarkDone(LoomBase para) => ((Request)para).m_isDone = true;

    private sealed class Request : LoomBase
    {
        public bool m_isDone;
        public string m_path = string.Empty;
        public byte[] m_data = [];

        public void Clear()
        {
            m_isDone = false;
            m_path = string.Empty;
            m_data = [];
        }
    }

    private readonly record struct ReqData(byte[] m_data, string m_path);
}
