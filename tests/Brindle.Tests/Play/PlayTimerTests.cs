/*
 * Checks the play clock of a level: time left, the fill bar and three stars that go out as the
 * time share falls. Each test creates its own test engine and steps it by hand with fixed frames,
 * so results depend on tick counts and not on real time. Most tests build a Rig, which wires a
 * PlayTimer to its images and ticks once before the test starts the clock; two use a bare timer to
 * cover a start before the first tick and a run with no images. The expected numbers share one
 * rule: StartTimer sets the time left to the level time plus one second, and stars are judged
 * against the level time alone.
 */
using Brindle.Platform;
using Brindle.Play;
using Brindle.Tests.Support;

namespace Brindle.Tests.Play;

public class PlayTimerTests
{
    // Quarter-second frames subtract exactly, so the clock lands on the thresholds themselves.
    const float QUARTER = 0.25f;
    /// <summary>
    /// A sixtieth has no exact binary form, so this step is used only while the clock is idle,
    /// where no exact remainder depends on it.
    /// </summary>
    const float FRAME = 1f / 60f;

    /// <summary>
    /// Builds the node tree and assigns the images before the single tick at the end, so the
    /// timer's first frame already sees its view. Tests therefore start from a timer that has run
    /// once but whose clock is idle.
    /// </summary>
    sealed class Rig
    {
        public readonly PlayTimer Timer;
        public readonly Image Fill, Star1, Star2, Star3;
        readonly LogCapture log;

        public Rig(Engine engine)
        {
            // Capture begins before the timer exists, so lines logged during the setup tick can be
            // seen as well.
            log = new LogCapture(engine.Log);
            var root = new Node("PlayTimer");
            var bar = new Node("TimerBar", root).AddComponent<Image>();
            bar.SpriteName = PlayTimer.TIMER_BAR_SPRITE;
            bar.Type = ImageType.Sliced;
            Fill = new Node("TimerFill", bar.Node).AddComponent<Image>();
            Fill.SpriteName = PlayTimer.TIMER_FILL_SPRITE;
            Star1 = new Node("Star1", root).AddComponent<Image>();
            Star2 = new Node("Star2", root).AddComponent<Image>();
            Star3 = new Node("Star3", root).AddComponent<Image>();
            Timer = root.AddComponent<PlayTimer>();
            Timer.timeSlider = Fill;
            Timer.Star1 = Star1;
            Timer.Star2 = Star2;
            Timer.Star3 = Star3;
            engine.Tick(FRAME);
        }

        /// <summary>Lit stars as shown, first to third, e.g. "110".</summary>
        public string Shown => string.Concat(new[] { Star1, Star2, Star3 }.Select(s =>
            s.Sprite?.Name switch { "Brindle_Play_StarOn" => "1", "Brindle_Play_StarOff" => "0", _ => "?" }));

        public IReadOnlyList<(LogLevel Level, string Text)> Lines => log.Lines;

        /// <summary>
        /// Compares the whole text and ignores the level, so a reworded message makes the count 0.
        /// </summary>
        public int Count(string line) => Lines.Count(l => l.Text == line);
    }

    /// <summary>
    /// Steps whole frames only. Rounding matters because 3 / (1/60) in floats may land just under
    /// 180, and a plain cast would then drop a frame. A time that is no multiple of the step is
    /// rounded to the nearest frame count.
    /// </summary>
    static void Run(Engine engine, float seconds, float step)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / step); i++) engine.Tick(step);
    }

    [Fact]
    public void Before_the_first_tap_the_bar_is_full_three_stars_are_lit_and_no_time_passes()
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);
        // An arbitrary value that differs from any full clock, so both a countdown and a reset
        // would show up below.
        rig.Timer.timeRemain = 17f;

        Run(engine, 3f, FRAME);

        Assert.Equal("111", rig.Shown);
        Assert.Equal(1f, rig.Fill.FillAmount);
        Assert.Equal(ImageType.Filled, rig.Fill.Type);
        Assert.False(rig.Timer.isTimeRunning);
        Assert.Equal(17f, rig.Timer.timeRemain);
        Assert.Equal(3, rig.Timer.CountStar());
    }

    [Fact]
    public void The_first_second_after_the_tap_keeps_the_bar_full()
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);

        rig.Timer.StartTimer(60f);
        // Read before any frame runs, to catch the extra second: 61 at the start, 60 after four
        // quarter frames, with the bar capped at full in between.
        float atStart = rig.Timer.timeRemain;
        Run(engine, 1f, QUARTER);

        Assert.Equal((61f, 60f), (atStart, rig.Timer.timeAllowed));
        Assert.Equal(60f, rig.Timer.timeRemain);
        Assert.Equal(1f, rig.Fill.FillAmount);
        Assert.Equal("111", rig.Shown);
    }

    // A 60-second level: seconds run since the tap → time left, stars kept.
    [Theory]
    [InlineData(13.00f, 48.00f, 3, "111")]
    [InlineData(13.25f, 47.75f, 2, "110")]
    [InlineData(31.00f, 30.00f, 2, "110")]
    [InlineData(31.25f, 29.75f, 1, "100")]
    [InlineData(49.00f, 12.00f, 1, "100")]
    [InlineData(49.25f, 11.75f, 0, "000")]
    public void Stars_go_out_below_eighty_fifty_and_twenty_percent(float run, float left, int stars, string shown)
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);
        rig.Timer.StartTimer(60f);

        Run(engine, run, QUARTER);

        Assert.Equal(left, rig.Timer.timeRemain);
        Assert.Equal(stars, rig.Timer.CountStar());
        Assert.Equal(shown, rig.Shown);
        Assert.Equal(left / 60f, rig.Fill.FillAmount, 5);
    }

    [Fact]
    public void Added_time_never_goes_beyond_the_level_time()
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);
        rig.Timer.StartTimer(60f);
        Run(engine, 3f, QUARTER);

        // 61 - 3 leaves 58, and adding 5 would give 63, so the cap at 60 is what is tested. The
        // spare first second cannot be earned back.
        rig.Timer.AddTimer(5f);

        Assert.Equal(60f, rig.Timer.timeRemain);
    }

    [Fact]
    public void After_time_ran_out_a_triple_restarts_the_clock_and_can_light_a_star_again()
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);
        rig.Timer.StartTimer(20f);
        // The 21 s on the clock are used up after 84 frames and the 85th stops it; the remaining
        // three show that the message is not logged again.
        Run(engine, 22f, QUARTER);

        Assert.False(rig.Timer.isTimeRunning);
        Assert.Equal(0f, rig.Timer.timeRemain);
        Assert.Equal(0f, rig.Fill.FillAmount);
        Assert.Equal((0, "000"), (rig.Timer.CountStar(), rig.Shown));
        Assert.Equal(1, rig.Count("Time has run out!"));

        rig.Timer.AddTimer(5f);

        // The stars and the bar follow on the next counted frame: a win held in this one gets none.
        Assert.True(rig.Timer.isTimeRunning);
        Assert.Equal((0, "000"), (rig.Timer.CountStar(), rig.Shown));
        Assert.Equal(0f, rig.Fill.FillAmount);
        // One frame brings 5 down to 4.75, which is 23.75% of 20 and enough for one star. The star
        // holds at 4 (exactly 20%) and goes out at 3.75.
        engine.Tick(QUARTER);
        Assert.Equal((1, "100"), (rig.Timer.CountStar(), rig.Shown));
        Assert.Equal(4.75f / 20f, rig.Fill.FillAmount, 4);
        Run(engine, 0.75f, QUARTER);
        Assert.Equal((4f, 1), (rig.Timer.timeRemain, rig.Timer.CountStar()));
        engine.Tick(QUARTER);
        Assert.Equal((3.75f, 0), (rig.Timer.timeRemain, rig.Timer.CountStar()));
    }

    [Fact]
    public void Time_added_on_a_frame_that_overshot_zero_counts_from_zero()
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);
        rig.Timer.StartTimer(20f);
        // Puts the clock below zero while it still runs, unlike the expired case. Plain addition
        // would give 4.6; the expected 5 shows that the negative part is dropped first.
        rig.Timer.timeRemain = -0.4f;

        rig.Timer.AddTimer(5f);

        Assert.Equal(5f, rig.Timer.timeRemain);
    }

    public enum Hold { PauseFlag, PauseCall, TimeScaleZero, AppInBackground }

    [Theory]
    [InlineData(Hold.PauseFlag)]
    [InlineData(Hold.PauseCall)]
    [InlineData(Hold.TimeScaleZero)]
    [InlineData(Hold.AppInBackground)]
    public void A_held_clock_freezes_time_and_stars_and_resumes_after(Hold hold)
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);
        rig.Timer.StartTimer(60f);
        Run(engine, 20f, QUARTER);
        Assert.Equal((41f, "110"), (rig.Timer.timeRemain, rig.Shown));

        // The hold takes effect while this switch is evaluated, because Set calls it at once; only
        // the release is kept for later. The last arm catches every other value, so a new Hold
        // member needs its own arm or it will silently test the background case.
        Action release = hold switch
        {
            Hold.PauseFlag => Set(() => rig.Timer.pause = true, () => rig.Timer.pause = false),
            Hold.PauseCall => Set(rig.Timer.Pause, rig.Timer.UnPause),
            Hold.TimeScaleZero => Set(() => engine.Clock.TimeScale = 0f, () => engine.Clock.TimeScale = 1f),
            _ => Set(() => engine.SetPaused(true), () => engine.SetPaused(false)),
        };
        Run(engine, 30f, QUARTER);
        Assert.Equal((41f, "110", 2), (rig.Timer.timeRemain, rig.Shown, rig.Timer.CountStar()));

        release();
        // Held time must not be caught up: 41 - 12 = 29, under half of 60, so the second star goes
        // out.
        Run(engine, 12f, QUARTER);
        Assert.Equal((29f, "100"), (rig.Timer.timeRemain, rig.Shown));
    }

    /// <summary>
    /// Applies the hold immediately and hands back the matching release, which the caller must
    /// invoke.
    /// </summary>
    static Action Set(Action hold, Action release)
    {
        hold();
        return release;
    }

    [Fact]
    public void A_level_start_brings_the_clock_back_to_idle()
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);
        rig.Timer.StartTimer(10f);
        Run(engine, 2f, QUARTER);
        rig.Timer.Pause();
        rig.Timer.timeRemain = 1f;
        rig.Timer.DislayTime();

        rig.Timer.InitTimer();
        // Only compared with itself after two more seconds, so the test requires an idle clock to
        // stand still but does not fix the value InitTimer leaves.
        float left = rig.Timer.timeRemain;
        Run(engine, 2f, QUARTER);

        Assert.Equal(("111", 1f, 3), (rig.Shown, rig.Fill.FillAmount, rig.Timer.CountStar()));
        Assert.False(rig.Timer.isTimeRunning);
        Assert.False(rig.Timer.pause);
        Assert.Equal(left, rig.Timer.timeRemain);
    }

    [Fact]
    public void Time_added_before_the_first_tap_does_not_start_the_clock()
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);
        rig.Timer.StartTimer(10f);
        // Lets the clock expire first (11 s plus the stopping frame), since AddTimer restarts an
        // expired clock. InitTimer has to clear that state, or the added time would start the new
        // level early.
        Run(engine, 12f, QUARTER);
        rig.Timer.InitTimer();

        rig.Timer.AddTimer(5f);
        Run(engine, 1f, QUARTER);

        Assert.False(rig.Timer.isTimeRunning);
        Assert.Equal(("111", 3), (rig.Shown, rig.Timer.CountStar()));
        Assert.Single(rig.Lines, l => l.Level == LogLevel.Warning && l.Text == "Time added before the clock started; ignored");
    }

    [Fact]
    public void A_level_without_a_positive_time_is_played_without_a_clock()
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);

        rig.Timer.StartTimer(0f);
        Run(engine, 5f, QUARTER);

        Assert.False(rig.Timer.isTimeRunning);
        Assert.Equal(3, rig.Timer.CountStar());
        Assert.Contains(rig.Lines, l => l.Level == LogLevel.Error && l.Text == "Level time 0 s is not positive; the level is played without a clock");
        // A rejected level time must not count as a clock that ran out, which would log this line.
        Assert.Equal(0, rig.Count("Time has run out!"));
    }

    [Fact]
    public void A_clock_started_before_the_timer_first_ran_is_not_reset_by_it()
    {
        using var engine = Engine.CreateTest();
        var timer = new Node("PlayTimer").AddComponent<PlayTimer>();

        timer.StartTimer(30f);
        engine.Tick(QUARTER);

        Assert.True(timer.isTimeRunning);
        // 31 - 0.25: the first tick counts a frame and keeps the running clock, where a reset on
        // first run would have stopped it.
        Assert.Equal(30.75f, timer.timeRemain);
    }

    [Fact]
    public void The_clock_runs_without_a_view()
    {
        using var engine = Engine.CreateTest();
        var timer = new Node("PlayTimer").AddComponent<PlayTimer>();
        engine.Tick(FRAME);
        timer.StartTimer(10f);

        Run(engine, 4f, QUARTER);

        // 11 - 4 = 7, or 70% of the level time, gives two stars; the count comes from the time and
        // needs no images.
        Assert.Equal((7f, 2), (timer.timeRemain, timer.CountStar()));
    }

    [Fact]
    public void The_clock_stops_on_the_frame_after_it_reaches_zero()
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);
        rig.Timer.StartTimer(20f);
        // 21 s on quarter-second frames: the 84th frame leaves exactly nothing, and counts it.
        Run(engine, 21f, QUARTER);
        // Zero is reached with the clock still running, so this frame is still part of play;
        // expiry and its message come one tick later.
        Assert.Equal((0f, true), (rig.Timer.timeRemain, rig.Timer.isTimeRunning));
        Assert.Equal(0, rig.Count("Time has run out!"));
        engine.Tick(QUARTER);
        Assert.Equal((0f, false), (rig.Timer.timeRemain, rig.Timer.isTimeRunning));
        Assert.Equal(1, rig.Count("Time has run out!"));
    }

    [Fact]
    public void Starting_the_clock_again_clears_a_hold_and_lights_every_star()
    {
        using var engine = Engine.CreateTest();
        var rig = new Rig(engine);
        rig.Timer.StartTimer(10f);
        Run(engine, 8f, QUARTER);
        rig.Timer.Pause();
        Assert.Equal("100", rig.Shown);

        rig.Timer.StartTimer(10f);
        // Checked without a tick in between, so StartTimer itself must redraw the stars. The run
        // below then proves the hold is gone: 11 - 2 = 9.
        Assert.Equal(("111", false, true), (rig.Shown, rig.Timer.pause, rig.Timer.isTimeRunning));
        Run(engine, 2f, QUARTER);
        Assert.Equal(9f, rig.Timer.timeRemain);
    }
}
