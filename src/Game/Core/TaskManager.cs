using System.Collections;
using Engine.Scene;

namespace Veltrane.GameFramework;

/// <summary>The table of live tasks by id. Ids start at 1 and are never reused in a process. Main thread only.</summary>
public sealed class TaskManager : Singleton<TaskManager>
{
    private readonly Dictionary<int, Task> m_dicTask = new();
    private int m_taskID = 1;

    private TaskManager()
    {
    }

    /// <summary>Makes <paramref name="host"/> the behaviour that runs every task routine.</summary>
    public static void Init(Behaviour host) => Task.s_behaviour = host;

    public int Create(IEnumerator routine, bool autoStart)
    {
        var task = new Task(m_taskID++, routine);
        m_dicTask[task.TaskID] = task;
        if (autoStart)
            task.Start();
        return task.TaskID;
    }

    public Task CreateEx(IEnumerator routine)
    {
        var task = new Task(m_taskID++, routine);
        m_dicTask[task.TaskID] = task;
        task.Start();
        return task;
    }

    public void StopTask(int id)
    {
        if (m_dicTask.TryGetValue(id, out Task? task))
            task.Stop();
    }

    public void RemoveTask(int id) => m_dicTask.Remove(id);

    /// <summary>Stops every task and empties the table at once.</summary>
    public void Clean()
    {
        foreach (Task task in m_dicTask.Values)
            task.Stop();
        m_dicTask.Clear();
    }

    internal int Count => m_dicTask.Count;
}
