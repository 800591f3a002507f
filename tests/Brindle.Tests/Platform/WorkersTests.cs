/*
 * Covers work handed to an engine's worker in its in-line, held and threaded modes. The first
 * three tests go through Driver, where work runs when a frame is stepped or the test asks for it,
 * so order can be checked exactly. The last two use real threads: one event reports that the work
 * has begun, another holds it open, and a second thread disposes meanwhile. Release has to come
 * after that disposal is seen waiting.
 */
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

/// <summary>The one owner of an engine's work off the frame: when it runs, and that none of it outlives its engine.</summary>
public class WorkersTests
{
    [Fact]
    public void In_line_work_runs_at_the_end_of_the_frame_it_falls_due_in_in_the_order_handed_over()
    {
        using var d = new Driver();
        var ran = new List<string>();
        var workers = d.Engine.Workers;

        // Handed over first but due last, so the expected order shows that due time goes before
        // order of arrival.
        workers.After(0.5, () => ran.Add("late"));
        workers.Run(() => ran.Add("first"));
        workers.Run(() =>
        {
            ran.Add("second");
            // Started by work, due now: it runs in the same frame.
            workers.Run(() => ran.Add("started"));
        });
        // Even in-line work does not run inside the call that hands it over.
        Assert.Empty(ran);
        d.Frame();
        Assert.Equal(["first", "second", "started"], ran);

        int frames = 0;
        while (ran.Count < 4)
        {
            d.Frame();
            frames++;
        }
        Assert.Equal("late", ran[^1]);
        // One frame had already passed before the counting began, so the count may fall short of
        // half a second by up to two frames.
        Assert.InRange(frames * Driver.FRAME, 0.5f - 2 * Driver.FRAME, 0.5f);
        Assert.Equal(0, workers.Pending);
    }

    [Fact]
    public void A_failing_piece_of_work_is_an_error_line_and_the_next_one_still_runs()
    {
        using var d = new Driver();
        bool after = false;
        d.Engine.Workers.Run(() => throw new InvalidOperationException("deal lost"));
        d.Engine.Workers.Run(() => after = true);

        d.Frame();

        Assert.True(after);
        Assert.Contains(d.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Work off the frame failed: ") && l.Text.Contains("deal lost"));
    }

    [Fact]
    public void Held_work_waits_for_the_test_which_runs_what_has_fallen_due_or_all_that_is_held()
    {
        // In this mode stepping frames runs nothing by itself.
        using var d = new Driver(work: WorkMode.Held);
        var workers = d.Engine.Workers;
        var ran = new List<string>();
        workers.Run(() =>
        {
            ran.Add("now");
            workers.Run(() => ran.Add("started now"));
        });
        workers.After(2, () =>
        {
            ran.Add("later");
            workers.Run(() => ran.Add("started later"));
        });

        // One second makes the first piece due and leaves the one set for two seconds waiting.
        d.Step(1f);
        Assert.Empty(ran);
        // What is due, and what that starts which is due too.
        Assert.Equal(2, workers.RunDue());
        Assert.Equal(["now", "started now"], ran);

        // All that is held, whatever its time; not what that starts.
        Assert.Equal(1, workers.RunHeld());
        Assert.Equal(["now", "started now", "later"], ran);
        // The piece started by the last run is still held and needs a call of its own.
        Assert.Equal(1, workers.Pending);
        Assert.Equal(1, workers.RunHeld());
        Assert.Equal("started later", ran[^1]);
    }

    [Fact]
    public void Disposing_waits_for_work_under_way_and_drops_what_has_not_started()
    {
        var log = new LogCapture();
        var workers = new Workers(WorkMode.Threaded, log.Logger, static () => 0);
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int finished = 0, late = 0;
        workers.Run(() =>
        {
            started.Set();
            release.Wait();
            Volatile.Write(ref finished, 1);
        });
        // Ten minutes away, so it cannot have started when the disposal comes.
        workers.After(600, () => late = 1);
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the work never started");

        // Dispose blocks until the running work is done, and this thread must stay free to release
        // it.
        var disposing = new Thread(workers.Dispose);
        disposing.Start();
        // Let the work finish only once the disposal waits for it.
        Assert.True(SpinWait.SpinUntil(() => (disposing.ThreadState & ThreadState.WaitSleepJoin) != 0, TimeSpan.FromSeconds(30)));
        Assert.Equal(0, Volatile.Read(ref finished));
        release.Set();
        disposing.Join();

        Assert.Equal(1, Volatile.Read(ref finished));
        Assert.Equal(0, workers.Pending);
        // After disposal new work is dropped without an exception: nothing becomes pending and
        // late keeps its 0.
        workers.Run(() => late = 2);
        Assert.Equal(0, workers.Pending);
        Assert.Equal(0, late);
    }

    [Fact]
    public void A_threaded_engine_whose_save_is_under_way_leaves_nothing_in_its_folder_once_disposed()
    {
        var engine = Engine.CreateTest(work: WorkMode.Threaded);
        // Read now because the path is needed after the engine is gone.
        string folder = engine.DataDirectory;
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // What a save writes when its disk is slow: after the engine was told to go.
        engine.Workers.Run(() =>
        {
            started.Set();
            release.Wait();
            AtomicFile.Write(Path.Combine(folder, "store.json"), "{}"u8);
        });
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the save never started");

        var disposing = new Thread(engine.Dispose);
        disposing.Start();
        // Releasing earlier could let the write finish before the disposal began, and the order of
        // the two would go untested.
        Assert.True(SpinWait.SpinUntil(() => (disposing.ThreadState & ThreadState.WaitSleepJoin) != 0, TimeSpan.FromSeconds(30)));
        release.Set();
        disposing.Join();

        // Holds only if the engine waits for its work first and removes the folder afterwards.
        Assert.False(Directory.Exists(folder), "the save wrote into the folder after it was removed");
    }
}
