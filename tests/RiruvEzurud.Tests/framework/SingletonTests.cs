/*
 * Checks how Singleton<T> makes, keeps and drops its instance: creation on first use, renewal
 * after Destory, a nested request from init, an init that throws, and two threads asking at once.
 * The private nested types are separate closed forms of Singleton<T>, so they share neither
 * instance slot nor static counters. Those statics outlive a test, so the tests call Destory or
 * reset counters before the step they measure.
 */
namespace RiruvEzurud.Tests.Framework;

public class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Constructions;
        public static int Inits;

        public Counted() => Constructions++;

        protected override void init() => Inits++;
    }

    private sealed class Reentrant : Singleton<Reentrant>
    {
        /// <summary>
        /// Holds what a nested Instance request returned while init was still running. It can match
        /// the outer result only if the slot is filled before init is called.
        /// </summary>
        public Reentrant? SeenInInit;

        protected override void init() => SeenInInit = Instance;
    }

    private sealed class FailingInit : Singleton<FailingInit>
    {
        public static int Inits;

        protected override void init()
        {
            // With Inits reset to 0, the first call counts to 1 and throws; the second, on a later
            // instance, counts to 2 and returns normally.
            if (++Inits == 1)
            {
                throw new InvalidOperationException("first init fails");
            }
        }
    }

    private sealed class Slow : Singleton<Slow>
    {
        public static int Constructions;

        public Slow()
        {
            // Interlocked keeps the count right if two constructors ever overlap; a plain ++ could
            // lose one and hide the double construction this type exists to reveal.
            Interlocked.Increment(ref Constructions);
            // Holds the constructor open for 20 ms, so the second thread asks while the first is
            // still building.
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void InstanceIsMadeOnFirstUseAndThenAlwaysReturned()
    {
        Counted.Destory();
        Counted.Constructions = 0;
        Counted.Inits = 0;

        Counted first = Counted.Instance;

        Assert.Same(first, Counted.Instance);
        Assert.Same(first, Singleton<Counted>.Instance);
        Assert.Equal(1, Counted.Constructions);
        Assert.Equal(1, Counted.Inits);
    }

    [Fact]
    public void DestoryMakesTheNextInstanceANewObjectWithInitRunAgain()
    {
        Counted old = Counted.Instance;
        // Reset after the first access, so the final count of 1 belongs to the renewed object
        // alone.
        Counted.Inits = 0;

        Counted.Destory();
        Counted renewed = Counted.Instance;

        Assert.NotSame(old, renewed);
        Assert.Same(renewed, Counted.Instance);
        Assert.Equal(1, Counted.Inits);
    }

    [Fact]
    public void InstanceAskedForInsideInitIsTheOneBeingInitialised()
    {
        Reentrant.Destory();

        Reentrant instance = Reentrant.Instance;

        Assert.Same(instance, instance.SeenInInit);
    }

    [Fact]
    public void InitErrorReachesTheCallerKeepsTheInstanceAndReleasesTheLock()
    {
        FailingInit.Destory();
        FailingInit.Inits = 0;

        var error = Assert.Throws<InvalidOperationException>(() => FailingInit.Instance);
        Assert.Equal("first init fails", error.Message);

        // The slot was filled before init ran: the next request gets that instance and runs no second init.
        FailingInit kept = FailingInit.Instance;
        Assert.Equal(1, FailingInit.Inits);

        // Another thread can still take the lock to make a new instance.
        FailingInit.Destory();
        FailingInit? fromOtherThread = null;
        // A second thread is needed because a thread may re-enter a lock it already holds: the one
        // that saw init fail could pass even if the lock had leaked. A blocked thread makes Join
        // return false after five seconds.
        var other = new Thread(() => fromOtherThread = FailingInit.Instance);
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(5)), "the lock was left held after init failed");
        Assert.NotNull(fromOtherThread);
        Assert.NotSame(kept, fromOtherThread);
        // One init failed and one ran for the new instance; reading the kept instance added none.
        Assert.Equal(2, FailingInit.Inits);
    }

    [Fact]
    public void TwoThreadsAskingAtOnceGetOneInstance()
    {
        for (int round = 0; round < 10; round++)
        {
            Slow.Destory();
            Slow.Constructions = 0;
            // Lets both threads go only when both have arrived, so their requests fall as close
            // together as possible. The ten rounds repeat the race from an empty slot.
            using var start = new Barrier(2);
            var results = new Slow?[2];

            Thread[] threads = [.. Enumerable.Range(0, 2).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                results[i] = Slow.Instance;
            }))];
            foreach (Thread thread in threads)
            {
                thread.Start();
            }

            foreach (Thread thread in threads)
            {
                Assert.True(thread.Join(TimeSpan.FromSeconds(5)), "a thread did not finish");
            }

            Assert.Equal(1, Slow.Constructions);
            Assert.NotNull(results[0]);
            Assert.Same(results[0], results[1]);
        }
    }
}
