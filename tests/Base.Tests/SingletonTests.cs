/*
 * Checks two ways to reach a single instance, TSingleton's Instance on a derived class and
 * Singleton's GetInstance on a plain class, under racing first accesses, throwing constructors and
 * a constructor that reads its own instance. The concurrent tests go through
 * FirstAccessFromThreads, which releases its threads together and counts them in sArrived; the
 * slow constructors wait on that count, so the race stays open while the others arrive. The
 * counters in the nested classes are static and never reset, so each nested class belongs to one
 * test.
 */
using Base;

namespace Base.Tests;

public class SingletonTests
{
    private sealed class SlowService : TSingleton<SlowService>
    {
        public static int Constructed;
        private SlowService()
        {
            Interlocked.Increment(ref Constructed);
            WaitForEveryAccess();
        }
    }

    private sealed class PublicService : TSingleton<PublicService>
    {
        public PublicService() { }
    }

    private sealed class FlakyService : TSingleton<FlakyService>
    {
        public static int Attempts;
        private FlakyService()
        {
            // The first attempt throws and later ones pass, so Attempts also shows how often
            // construction was tried.
            if (++Attempts == 1) throw new IOException("first start fails");
        }
    }

    private sealed class SelfReachingService : TSingleton<SelfReachingService>
    {
        private SelfReachingService() { _ = Instance; }
    }

    public sealed class PlainHolderTarget
    {
        public static int Constructed;
        public PlainHolderTarget()
        {
            Interlocked.Increment(ref Constructed);
            WaitForEveryAccess();
        }
    }

    public sealed class ThrowingHolderTarget
    {
        public static int Attempts;
        public ThrowingHolderTarget()
        {
            if (++Attempts == 1) throw new IOException("holder target fails once");
        }
    }

    private static int sArrived;
    private static int sThreads;

    // Holds the first construction until every thread has come to its access, so the others find the
    // instance still empty while it runs (bounded, should a thread never come).
    private static void WaitForEveryAccess() =>
        SpinWait.SpinUntil(() => Volatile.Read(ref sArrived) >= Volatile.Read(ref sThreads), TimeSpan.FromSeconds(5));

    private static T[] FirstAccessFromThreads<T>(Func<T> access, int threads = 8)
    {
        Volatile.Write(ref sArrived, 0);
        Volatile.Write(ref sThreads, threads);
        var results = new T[threads];
        using var gate = new Barrier(threads);
        var workers = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            int index = i;
            // The arrival is counted before the access: the thread that ends up constructing
            // counts itself too, and with 8 threads its wait ends at 8. Counting after the access
            // would leave it waiting out the full timeout.
            workers[i] = new Thread(() => { gate.SignalAndWait(); Interlocked.Increment(ref sArrived); results[index] = access(); });
            workers[i].Start();
        }
        // The join limit is longer than the 5 seconds a constructor may wait, so a missed arrival
        // alone does not fail here.
        foreach (var worker in workers) Assert.True(worker.Join(TimeSpan.FromSeconds(20)));
        return results;
    }

    [Fact]
    public void ConcurrentFirstAccessMakesOneService()
    {
        var seen = FirstAccessFromThreads(() => SlowService.Instance);
        Assert.Equal(1, SlowService.Constructed);
        foreach (var service in seen) Assert.Same(SlowService.Instance, service);
    }

    [Fact]
    public void ConcurrentFirstAccessMakesOneHeldInstance()
    {
        var seen = FirstAccessFromThreads(Singleton<PlainHolderTarget>.GetInstance);
        Assert.Equal(1, PlainHolderTarget.Constructed);
        foreach (var item in seen) Assert.Same(Singleton<PlainHolderTarget>.GetInstance(), item);
    }

    [Fact]
    public void PublicConstructorIsRefusedOnEveryAccess()
    {
        // The second pass shows that a refused access leaves nothing behind for the next one to
        // return.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<InvalidOperationException>(() => PublicService.Instance);
            Assert.Equal("class must contain a private constructor", e.Message);
        }
    }

    [Fact]
    public void ConstructorErrorReachesTheCallerAndTheNextAccessTriesAgain()
    {
        var e = Assert.Throws<IOException>(() => FlakyService.Instance);
        Assert.Equal("first start fails", e.Message);
        Assert.NotNull(FlakyService.Instance);
        Assert.Same(FlakyService.Instance, FlakyService.Instance);
        // One failed and one successful construction make 2; the later reads reuse the instance.
        Assert.Equal(2, FlakyService.Attempts);

        Assert.Throws<IOException>(() => Singleton<ThrowingHolderTarget>.GetInstance());
        Assert.Same(Singleton<ThrowingHolderTarget>.GetInstance(), Singleton<ThrowingHolderTarget>.GetInstance());
    }

    [Fact]
    public void ConstructorReachingItsOwnInstanceRaisesInsteadOfRecursing()
    {
        Assert.Throws<InvalidOperationException>(() => SelfReachingService.Instance);
    }
}
