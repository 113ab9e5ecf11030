namespace com.zovn;

/// <summary>A connection's recurring piece of pool work, made once so that queuing it allocates nothing.</summary>
internal sealed class ConnectionTask(Action work) : TaskThreadPool.ITask
{
    public void Run() => work();
}
