namespace Veltrane.GameFramework;

/// <summary>A process-wide, lazily created instance for services that are not modules. Main thread only.</summary>
public abstract class Singleton<T> where T : Singleton<T>
{
    private static T? ms_instance;

    public static T Instance => ms_instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    /// <summary>Drops the instance so that the next use creates a fresh one (tests, a restart of the process state).</summary>
    internal static void ResetInstance() => ms_instance = null;
}
