/*
 * Checks that actions enqueued on MainThreadDispatcher from any thread run later, inside a frame
 * on the main thread. Each test builds a Driver, reads the dispatcher's instance and runs at least
 * one frame before it enqueues or measures. From there Enqueue adds work, and the next driver
 * frame runs it.
 */
using Brindle.Tests.Support;
using Corvane.Ads;

namespace Brindle.Tests.Framework;

public class AdsDispatcherTests
{
    [Fact]
    public void Notifications_from_eight_threads_arrive_once_each_in_order_on_the_main_thread_inside_a_frame()
    {
        const int THREADS = 8, PER_THREAD = 2500;
        using var d = new Driver();
        // Reading the instance here, on the main thread, means no worker is the first to touch the
        // dispatcher.
        _ = MainThreadDispatcher.instance;
        d.Frame();
        int mainThread = Environment.CurrentManagedThreadId;
        bool inFrame = false;
        int offFrame = 0;
        var received = new List<(int Thread, int Seq)>();

        using var go = new ManualResetEventSlim(false);
        var workers = new Thread[THREADS];
        for (int t = 0; t < THREADS; t++)
        {
            // A for variable is shared by the lambdas that capture it, so each thread needs its
            // own copy of t. The same holds for seq below.
            int id = t;
            workers[t] = new Thread(() =>
            {
                go.Wait();
                for (int i = 0; i < PER_THREAD; i++)
                {
                    int seq = i;
                    MainThreadDispatcher.Enqueue(() =>
                    {
                        // The counter is interlocked because a misplaced action could run on
                        // several threads at once. The plain list relies on the very rule under
                        // test, that actions run on one thread.
                        if (!inFrame || Environment.CurrentManagedThreadId != mainThread) Interlocked.Increment(ref offFrame);
                        received.Add((id, seq));
                    });
                }
            });
            workers[t].Start();
        }
        // The workers wait for this signal, so they enqueue at the same time instead of one after
        // another.
        go.Set();
        // Frames run while the workers are still enqueueing.
        while (workers.Any(w => w.IsAlive) || MainThreadDispatcher.PendingCount > 0)
        {
            inFrame = true;
            d.Frame();
            inFrame = false;
        }
        foreach (var w in workers) w.Join();
        // The extra frame would expose an action run twice, since the count must be exactly 8 *
        // 2500 = 20000.
        inFrame = true;
        d.Frame();
        inFrame = false;

        Assert.Equal(0, offFrame);
        Assert.Equal(THREADS * PER_THREAD, received.Count);
        for (int t = 0; t < THREADS; t++)
        {
            // Order is checked per thread; how the threads interleave is left open.
            var seqs = received.Where(r => r.Thread == t).Select(r => r.Seq).ToList();
            Assert.Equal(Enumerable.Range(0, PER_THREAD), seqs);
        }
    }

    [Fact]
    public void Nothing_runs_before_the_next_frame_and_a_failing_action_does_not_stop_the_rest()
    {
        using var d = new Driver();
        _ = MainThreadDispatcher.instance;
        d.Frame();
        var ran = new List<int>();

        MainThreadDispatcher.Enqueue(() => ran.Add(1));
        MainThreadDispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        MainThreadDispatcher.Enqueue(() => ran.Add(3));
        Assert.Empty(ran);
        d.Frame();

        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
    }

    [Fact]
    public void An_idle_frame_of_the_dispatcher_allocates_nothing()
    {
        using var d = new Driver();
        var dispatcher = MainThreadDispatcher.instance;
        d.Frames(10);
        // This call comes before the first reading, so one-time allocations of a first call are
        // not counted.
        dispatcher.RunUpdate();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) dispatcher.RunUpdate();
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, after - before);
    }
}
