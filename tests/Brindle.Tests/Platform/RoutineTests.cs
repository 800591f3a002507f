using System.Collections;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

public class RoutineTests
{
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
        d.Engine.Clock.TimeScale = 0;
        d.Step(1f);
        Assert.True(realDone);
        Assert.False(gameDone);
        Assert.Equal(0f, d.Engine.Clock.Time);

        d.Engine.Clock.TimeScale = 1;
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
        var routine = host.StartRoutine(Body());
        Assert.False(ran);
        Assert.True(routine.IsDone);
        Assert.Contains(d.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("inactive"));
    }
}
