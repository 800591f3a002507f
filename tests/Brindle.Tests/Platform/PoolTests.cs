using Brindle.Platform;

namespace Brindle.Tests.Platform;

/// <summary>The one pool every other pool stands on: take a free one or build one, give back.</summary>
public sealed class PoolTests
{
    sealed class Item(int id)
    {
        public readonly int Id = id;
        public bool Dead;
    }

    // Drops the items that died while they waited, as the run-long node pools do.
    sealed class LivePool(Func<Item> build) : Pool<Item>(build)
    {
        protected override bool Usable(Item item) => !item.Dead;
    }

    [Fact]
    public void It_builds_only_when_nothing_is_free_and_hands_back_the_last_returned_first()
    {
        int built = 0;
        var pool = new Pool<Item>(() => new Item(++built));
        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal((1, 2, 2), (a.Id, b.Id, built));

        pool.Return(a);
        pool.Return(b);
        Assert.Equal(2, pool.FreeCount);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.Equal(0, pool.FreeCount);
        Assert.Equal(3, pool.Get().Id);
    }

    [Fact]
    public void A_free_one_that_can_no_longer_be_used_is_dropped_not_handed_out()
    {
        int built = 0;
        var pool = new LivePool(() => new Item(++built));
        var a = pool.Get();
        var b = pool.Get();
        pool.Return(a);
        pool.Return(b);
        b.Dead = true;

        Assert.Same(a, pool.Get());
        Assert.Equal(0, pool.FreeCount);
        a.Dead = true;
        pool.Return(a);
        Assert.Equal(3, pool.Get().Id);
    }
}
