namespace Brindle.Platform;

/// <summary>
/// Objects kept for reuse: <see cref="Get"/> hands out a free one, built when none is free, and
/// <see cref="Return"/> gives one back. What steady play makes again and again comes from a pool, so
/// a frame allocates nothing. Main thread only.
/// The free ones wait on a stack, the last given back handed out first. A pool whose objects tell
/// for themselves whether they are free finds its free one in <see cref="TakeFree"/> instead.
/// </summary>
public class Pool<T> where T : class?
{
    readonly Func<T> build;
    readonly Stack<T> free;

    public Pool(Func<T> build, int capacity = 0)
    {
        this.build = build;
        free = new Stack<T>(capacity);
    }

    /// <summary>Objects given back and not yet handed out again.</summary>
    public int FreeCount => free.Count;

    public virtual T Get() => TakeFree() ?? Build();

    /// <summary>Takes an object back; its holder must not use it after this.</summary>
    public virtual void Return(T item) => free.Push(item);

    /// <summary>A new object, for when none is free.</summary>
    protected T Build() => build();

    /// <summary>The free object to hand out, or null when there is none.</summary>
    protected virtual T? TakeFree()
    {
        while (free.Count > 0)
        {
            var item = free.Pop();
            if (Usable(item)) return item;
        }
        return null;
    }

    /// <summary>Whether a free object can still be handed out; one that cannot is dropped.</summary>
    protected virtual bool Usable(T item) => true;
}
