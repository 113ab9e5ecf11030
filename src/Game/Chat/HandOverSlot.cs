namespace Veltrane.GameFramework;

/// <summary>One record handed from any thread to the main thread; a newer record replaces one not yet taken.</summary>
public sealed class HandOverSlot<T> where T : class
{
    private readonly object locker = new();
    private T? record;

    public void Set(T value)
    {
        lock (locker)
            record = value;
    }

    public T? Take()
    {
        lock (locker)
        {
            T? taken = record;
            record = null;
            return taken;
        }
    }
}
