using Brindle.Desktop;

namespace Brindle.Tests.Window;

/// <summary>
/// The window loop's pacing on a clock of the test's own: how many frames a second each kind of
/// screen begins, when a resting one wakes, and that the loop never spins while it waits.
/// </summary>
public class FramePacingTests
{
    /// <summary>The loop's time: a sleep is the only thing that moves it on.</summary>
    sealed class LoopTime
    {
        public double Now;
        public int Sleeps;

        public void Sleep(int milliseconds)
        {
            Assert.True(milliseconds >= 1, "the loop waited for no time: it would spin");
            Now += milliseconds / 1000.0;
            Sleeps++;
        }
    }

    /// <summary>The loop's passes from the test's time <paramref name="from"/> to <paramref name="until"/>; answers when frames began.</summary>
    static List<double> Run(FramePacing pacing, LoopTime time, double until, int frameRate, bool away, bool moving, double wakeIn)
    {
        var begun = new List<double>();
        while (time.Now < until)
            if (pacing.FrameBegins(frameRate, away, moving, wakeIn)) begun.Add(time.Now);
        return begun;
    }

    public static TheoryData<string, bool, bool, double, int> Screens => new()
    {
        // name, in the background, something moves, next timed change (s), frames a second
        { "moving", false, true, double.PositiveInfinity, 60 },
        { "moving in the background", true, true, double.PositiveInfinity, 10 },
        { "at rest", false, false, double.PositiveInfinity, 4 },
        { "at rest in the background", true, false, double.PositiveInfinity, 4 },
        { "at rest, a change due every tenth of a second", false, false, 0.1, 10 },
        { "at rest in the background, a change due sooner than its frames", true, false, 0.02, 10 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_begins_its_frames_a_second(string screen, bool away, bool moving, double wakeIn, int perSecond)
    {
        var time = new LoopTime();
        var pacing = new FramePacing(() => time.Now, time.Sleep);
        Run(pacing, time, 1, 60, away, moving, wakeIn);
        int sleepsBefore = time.Sleeps;
        var begun = Run(pacing, time, 4, 60, away, moving, wakeIn);
        // Three seconds of steady frames: a frame more or less at the edges.
        Assert.InRange(begun.Count, 3 * perSecond - 1, 3 * perSecond + 1);
        // Waiting, the loop looks at the window at most about once a millisecond, and at rest or in
        // the background no more often than once a frame of the frame rate.
        int sleeps = time.Sleeps - sleepsBefore;
        if (!moving || away) Assert.True(sleeps <= 3 * 60 + begun.Count * 2, $"{screen}: {sleeps} waits in three seconds");
    }

    [Fact]
    public void Input_at_rest_begins_a_frame_within_a_frame_and_the_rest_counts_whole()
    {
        var time = new LoopTime();
        var pacing = new FramePacing(() => time.Now, time.Sleep);
        var rested = Run(pacing, time, 10, 60, away: false, moving: false, wakeIn: double.PositiveInfinity);
        double lastFrame = rested[^1];
        // Input comes between two looks at the window.
        time.Now += 0.0005;
        double input = time.Now;
        while (!pacing.FrameBegins(60, away: false, moving: true, wakeIn: double.PositiveInfinity)) { }
        Assert.True(time.Now - input <= 1.0 / 60, $"the frame for the input began {time.Now - input:0.000} s after it");
        Assert.Equal(time.Now - lastFrame, pacing.FrameSeconds, 1e-4);
        // Then the frames that follow keep the frame rate.
        var after = Run(pacing, time, time.Now + 1, 60, away: false, moving: true, wakeIn: double.PositiveInfinity);
        Assert.InRange(after.Count, 59, 61);
    }
}
