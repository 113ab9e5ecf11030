namespace Veltrane.GameFramework;

/// <summary>Tasks and HTTP: the frame-routine tasks that HTTP requests run as.</summary>
public static partial class LuaHelper
{
    /// <summary>Stops every frame-routine task.</summary>
    public static void TaskManager_Clean() => TaskManager.Instance.Clean();

    public static void TaskManager_StopTask(int taskID) => TaskManager.Instance.StopTask(taskID);
}
