namespace Brindle.Platform;

/// <summary>
/// Objects kept for reuse: <see cref="Get"/> hands out a free one (made when none is free),
/// <see cref="Return"/> takes it back. What steady play makes again and again comes from a pool, so
/// a frame allocates nothing. Main thread only.
/// </summary>
public sealed class Pool<T>(Func<T> make) where T : class
{
    readonly Stack<T> free = new();

    /// <summary>Objects ready to be handed out.</summary>
    public int FreeCount => free.Count;

    public T Get() => free.Count > 0 ? free.Pop() : make();

    /// <summary>Takes an object back; its holder must not use it after this.</summary>
    public void Return(T item) => free.Push(item);
}

/// <summary>Lists kept for reuse, handed out empty. Main thread only.</summary>
public static class ListPool<T>
{
    static readonly Pool<List<T>> lists = new(static () => new List<T>());

    public static List<T> Get() => lists.Get();

    /// <summary>Empties the list and takes it back.</summary>
    public static void Return(List<T> list)
    {
        list.Clear();
        lists.Return(list);
    }
}
