namespace Brindle.Platform;

/// <summary>
/// Objects kept for reuse: <see cref="Get"/> hands out a free one (made when none is free),
/// <see cref="Return"/> takes it back. What steady play makes again and again comes from a pool, so
/// a frame allocates nothing. Main thread only.
/// </summary>
public sealed class Pool<T>(Func<T> make) where T : class
{
    readonly Stack<T> free = new();

    public T Get() => free.Count > 0 ? free.Pop() : make();

    /// <summary>Takes an object back; its holder must not use it after this.</summary>
    public void Return(T item) => free.Push(item);
}
