namespace com.zovn;

/// <summary>Settings of <see cref="ClientEngine.Init(Config?)"/>; a new instance holds the defaults.</summary>
public sealed class Config
{
    /// <summary>The transport's version.</summary>
    public const string Version = "2.0.6";

    public TaskThreadPoolConfig taskThreadPoolConfig = new();

    /// <summary>Connect deadline for a connection given none.</summary>
    public int globalConnectTimeoutSeconds = 5;

    /// <summary>Answer deadline when neither the call nor the client gives one.</summary>
    public int globalQuestTimeoutSeconds = 5;

    /// <summary>Largest payload accepted in a received frame.</summary>
    public int maxPayloadSize = 4 * 1024 * 1024;

    public ErrorRecorder? errorRecorder;

    /// <summary>At shutdown drop queued tasks instead of running them (the workers are background threads either way).</summary>
    public bool dropAllUnexecutedTaskWhenExiting;

    /// <summary>Worker pool sizes.</summary>
    public record struct TaskThreadPoolConfig()
    {
        public int initThreadCount = 1;
        public int perfectThreadCount = 2;
        public int maxThreadCount = 4;

        /// <summary>0: no limit.</summary>
        public int maxQueueLengthLimitation = 0;

        /// <summary>Idle seconds after which a temporary worker retires.</summary>
        public int tempLatencySeconds = 60;
    }
}
