/*
 * Checks how routines started on a component are stepped, made to wait, nested, stopped, dropped
 * after an exception and reused. Bodies are iterators that write to captured locals; a Driver
 * advances the engine by frames or seconds, and the test looks at those locals, the routine
 * handle, the log or the count of live routines. StartRoutine returns a handle to wait on or stop,
 * while RunRoutine is used where none is kept.
 */
using System.Collections;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing to Component; the tests only need something on a node to start routines from.
    /// </summary>
    sealed class Host : Component
    {
    }

    static Host NewHost() => new Node("host").AddComponent<Host>();

    [Fact]
    public void The_first_step_runs_before_start_returns_and_the_next_one_a_frame_later()
    {
        using var d = new Driver();
        int steps = 0;
        IEnumerator Body()
        {
            steps++;
            yield return null;
            steps++;
        }
        // The body runs up to its first yield inside this call, so the count is already 1 when it
        // returns.
        var routine = NewHost().StartRoutine(Body());
        Assert.Equal(1, steps);
        d.Frame();
        Assert.Equal(2, steps);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void At_time_scale_zero_game_time_waits_stand_still_while_real_time_waits_go_on()
    {
        using var d = new Driver();
        bool gameDone = false, realDone = false;
        IEnumerator Game()
        {
            yield return new WaitSeconds(0.5f);
            gameDone = true;
        }
        IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.5f);
            realDone = true;
        }
        var host = NewHost();
        host.StartRoutine(Game());
        host.StartRoutine(Real());
        // Set after both waits have begun, so the test covers waits already under way. The second
        // that follows is longer than either wait.
        d.Engine.Clock.TimeScale = 0;
        d.Step(1f);
        Assert.True(realDone);
        Assert.False(gameDone);
        Assert.Equal(0f, d.Engine.Clock.Time);

        d.Engine.Clock.TimeScale = 1;
        // The second spent at scale zero counts for nothing, so the game wait still needs its full
        // 0.5 s: 0.45 is short of it, 0.55 is past it.
        d.Step(0.45f);
        Assert.False(gameDone);
        d.Step(0.1f);
        Assert.True(gameDone);
    }

    [Fact]
    public void Waits_for_conditions_nested_routines_and_other_routines()
    {
        using var d = new Driver();
        var journal = new List<string>();
        bool open = false;
        var host = NewHost();
        IEnumerator Inner()
        {
            journal.Add("inner");
            yield return new WaitSeconds(0.1f);
            journal.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => open);
            journal.Add("opened");
            // Yields a bare iterator, which runs as a nested routine. The watcher below yields a
            // handle to a routine that is already running; both must hold the waiter until the
            // other ends.
            yield return Inner();
            journal.Add("after inner");
            yield return new WaitWhile(() => open);
            journal.Add("closed");
        }
        var outer = host.StartRoutine(Outer());
        IEnumerator Watcher()
        {
            yield return outer;
            journal.Add("watcher");
        }
        host.StartRoutine(Watcher());

        d.Frames(3);
        Assert.Empty(journal);
        open = true;
        // Long enough for the inner 0.1 s wait. The outer body then stops at its WaitWhile,
        // because the flag is still true.
        d.Step(0.3f);
        Assert.Equal(new[] { "opened", "inner", "inner done", "after inner" }, journal);
        open = false;
        d.Frames(2);
        Assert.Equal(new[] { "opened", "inner", "inner done", "after inner", "closed", "watcher" }, journal);
    }

    [Fact]
    public void Stopping_ends_a_routine_and_a_throwing_routine_is_logged_and_dropped()
    {
        using var d = new Driver();
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true) { ticks++; yield return null; }
        }
        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }
        var host = NewHost();
        var forever = host.StartRoutine(Forever());
        var faulty = host.StartRoutine(Faulty());
        // The faulty body yields once and throws at its next step, so two frames are enough to
        // reach the exception. It must not escape from this call.
        d.Frames(2);
        host.StopRoutine(forever);
        int at = ticks;
        d.Frames(2);
        Assert.Equal(at, ticks);
        Assert.True(faulty.IsDone);
        Assert.Contains(d.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken step"));
    }

    [Fact]
    public void A_routine_on_an_inactive_node_does_not_start()
    {
        using var d = new Driver();
        var host = NewHost();
        host.Node.SetActive(false);
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        // A handle comes back even though the body never runs. It is already done, so code waiting
        // on it is not held up.
        var routine = host.StartRoutine(Body());
        Assert.False(ran);
        Assert.True(routine.IsDone);
        Assert.Contains(d.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("inactive"));
    }

    /// <summary>A body a caller keeps and starts again: waits the given frames, counting its runs.</summary>
    sealed class Frames : IEnumerator
    {
        int left;
        public int Runs, Total;

        public Frames Again(int frames)
        {
            Total = left = frames;
            Runs++;
            return this;
        }

        public object? Current => null;
        /// <summary>
        /// True for as many calls as Again was given, then false: after Again(1) the first call
        /// gives true and the second false.
        /// </summary>
        public bool MoveNext() => left-- > 0;
        public void Reset() { }
    }

    [Fact]
    public void A_routine_run_without_a_hold_is_reused_once_it_ends_and_costs_nothing_the_next_time()
    {
        using var d = new Driver();
        var host = NewHost();
        var body = new Frames();
        // This first run takes the one-time costs and leaves its record behind for reuse. The
        // frames after it let it end, since only an ended routine frees its record.
        host.RunRoutine(body.Again(1));
        d.Frames(3);
        // Counts this thread's allocations only, so other tests running at the same time do not
        // disturb the figure. Just the second start is measured, not the frames that step it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunRoutine(body.Again(1));
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        d.Frames(3);
        Assert.Equal(0, bytes);
        Assert.Equal(2, body.Runs);
        Assert.Equal(0, d.Engine.Routines.Count);
    }

    /// <summary>Runs a hook in its update: before the frame's routines step.</summary>
    sealed class Early : Component
    {
        public Action? hook;

        protected override void Update()
        {
            // Cleared before the call, so the hook runs once and may itself set another.
            var run = hook;
            hook = null;
            run?.Invoke();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_waiter_on_a_child_whose_record_runs_another_body_is_not_held_by_it_and_stopping_it_spares_the_other(bool stop)
    {
        using var d = new Driver();
        var host = NewHost();
        var early = host.Node.AddComponent<Early>();
        var child = new Frames();
        var longRun = new Frames();
        bool resumed = false;
        IEnumerator Parent()
        {
            yield return child.Again(1);
            resumed = true;
        }
        var parent = host.StartRoutine(Parent());
        // The child ends in this frame, after the parent looked at it; in the next, before the
        // parent steps again, the child's record runs another body.
        d.Frame();
        Assert.False(resumed);
        // The new body is given 1000 frames so that it is certainly still running at the checks
        // below.
        early.hook = () =>
        {
            host.RunRoutine(longRun.Again(1000));
            if (stop) host.StopRoutine(parent);
        };
        d.Frames(3);

        // Unless stopped, the parent must resume after its own child and not wait for the long
        // body.
        Assert.Equal(!stop, resumed);
        Assert.True(parent.IsDone);
        // The one routine left is the long body. A count of 0 would mean that stopping the parent
        // had also stopped the body now using its child's record.
        Assert.Equal(1, d.Engine.Routines.Count);
    }
}
