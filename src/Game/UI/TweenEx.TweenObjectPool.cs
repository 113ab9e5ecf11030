namespace Veltrane.GameFramework;

public static partial class TweenEx
{
    /// <summary>Reused objects, handed out last in first out, without a size limit.</summary>
    public sealed class TweenObjectPool<T> where T : class, new()
    {
        private readonly List<T> pool = [];

        public int Count => pool.Count;

        public T Create()
        {
            if (pool.Count == 0) return new T();
            var last = pool[^1];
            pool.RemoveAt(pool.Count - 1);
            return last;
        }

        public void Recycle(T item) => pool.Add(item);
    }
}
