/*
 * Checks the generic object pool with a plain item that counts how often it was freed and
 * destroyed. Free runs the release action and puts the element on top; Alloc takes from the top,
 * and calls the factory only when the pool is empty. Destroy applies its action to the free
 * elements alone.
 */
using Base;
using Kiln;

namespace Base.Tests;

public class PoolTests
{
    private sealed class Item
    {
        public readonly int Id;
        public int Freed;
        public int Destroyed;
        public Item(int id) => Id = id;
    }

    private const string DOUBLE_RELEASE = "Internal error. Trying to destroy object that is already released to pool.";

    [Fact]
    public void AllocWithoutFactoryOnAnEmptyPoolGivesNothing()
    {
        var pool = new TObjectPool<Item>(null);
        // With neither a free element nor a factory the result is null, which the tests below use
        // to show that a pool is drained.
        Assert.Null(pool.Alloc());
        Assert.Equal(0, pool.CountInactive);
    }

    [Fact]
    public void ReleasedElementsComeBackLastFirstWithoutActions()
    {
        int made = 0;
        var pool = new TObjectPool<Item>(() => new Item(++made), item => item.Freed++);
        var a = pool.Alloc()!;
        var b = pool.Alloc()!;
        pool.Free(a);
        pool.Free(b);

        // B was freed last and comes back first, then A. The third request finds the pool empty,
        // so the factory makes item 3.
        Assert.Same(b, pool.Alloc());
        Assert.Same(a, pool.Alloc());
        Assert.Equal(3, pool.Alloc()!.Id);
        Assert.Equal(1, a.Freed);
        Assert.Equal(1, b.Freed);
    }

    // Release sequences by index into (A, B): the message is logged only when the element on top is released again.
    [Theory]
    [InlineData(new[] { 0, 1, 1 }, 1, new[] { 1, 0 })]
    [InlineData(new[] { 0, 1, 0 }, 0, new[] { 0, 1, 0 })]
    [InlineData(new[] { 0, 0, 0 }, 2, new[] { 0 })]
    public void ReleasingTheTopElementAgainIsLoggedAndNotPooledTwice(int[] releases, int logged, int[] allocOrder)
    {
        var items = new[] { new Item(0), new Item(1) };
        var pool = new TObjectPool<Item>(null, item => item.Freed++);
        using var log = new LogCapture();

        // In the first row B is on top when it is released again, so one message is logged and the
        // pool holds two. In the second row B is on top when A returns, so nothing is logged and A
        // is held twice, giving three.
        foreach (int i in releases) pool.Free(items[i]);

        Assert.Equal(logged, log.CountExact(DOUBLE_RELEASE));
        Assert.True(log.Lines.TrueForAll(l => l.Text != DOUBLE_RELEASE || l.Type == LogType.Log));
        Assert.Equal(allocOrder.Length, pool.CountInactive);
        foreach (int expected in allocOrder) Assert.Same(items[expected], pool.Alloc());
        Assert.Null(pool.Alloc());
    }

    [Fact]
    public void DestroyRunsOncePerFreeElementAndThePoolStaysUsable()
    {
        int made = 0;
        var order = new List<int>();
        var pool = new TObjectPool<Item>(() => new Item(++made), null, item => { item.Destroyed++; order.Add(item.Id); });
        var first = pool.Alloc()!;
        var second = pool.Alloc()!;
        var kept = pool.Alloc()!;
        pool.Free(first);
        pool.Free(second);

        pool.Destroy();

        // Elements are destroyed from the top down, so item 2, freed last, goes first.
        Assert.Equal(new List<int> { 2, 1 }, order);
        Assert.Equal(1, first.Destroyed);
        Assert.Equal(1, second.Destroyed);
        Assert.Equal(0, kept.Destroyed);
        Assert.Equal(0, pool.CountInactive);
        Assert.Equal(4, pool.Alloc()!.Id);
        pool.Destroy();
        // Item 4 is still in use, so the second Destroy finds nothing to act on.
        Assert.Equal(2, order.Count);
    }
}
