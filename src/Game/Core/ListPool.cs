namespace Veltrane.GameFramework;

/// <summary>Pooled, always empty lists of <typeparamref name="T"/> for temporary use on the main thread.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_listPool = new(null, list => list.Clear());

    public static List<T> Get() => s_listPool.Get();

    public static void Release(List<T> list) => s_listPool.Release(list);
}
