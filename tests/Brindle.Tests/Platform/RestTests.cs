using System.Collections;
using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

/// <summary>
/// What the engine tells its host about the next frame: whether the picture changed, whether
/// something moves, and when the next timed change is due; the host draws and wakes by it.
/// </summary>
public class RestTests
{
    const float FRAME = Driver.FRAME;

    sealed class Host : Component
    {
    }

    /// <summary>Keeps time in its own update, as a countdown does: it asks for the frames it counts.</summary>
    sealed class Countdown : Component
    {
        public int FramesLeft;

        protected override void Update()
        {
            if (FramesLeft <= 0) return;
            FramesLeft--;
            Engine.RunNextFrame();
        }
    }

    /// <summary>Puts its node where it is told in its update, as a tween does within the frame.</summary>
    sealed class Mover : Component
    {
        public Vector2 To;

        protected override void Update() => Node.LocalPosition = To;
    }

    /// <summary>A still screen: a picture, a text and a host for routines, drawn once and left.</summary>
    static (Driver D, Image Picture, Label Text, Host Host) Still()
    {
        var d = new Driver();
        var root = new Node("Root");
        var picture = new Node("Picture", root).AddComponent<Image>();
        var text = new Node("Text", root).AddComponent<Label>();
        text.Text = "1";
        var host = new Node("Host", root).AddComponent<Host>();
        Settle(d);
        return (d, picture, text, host);
    }

    // Frames, each drawn when it changed, until nothing moves.
    static void Settle(Driver d, float maxSeconds = 5f)
    {
        var draw = new PictureHash();
        for (int i = 0; i < maxSeconds / FRAME && (d.Engine.Moving || d.Engine.Changed); i++)
        {
            d.Frame();
            if (d.Engine.Changed) draw.Of(d.Engine);
        }
        Assert.False(d.Engine.Moving, "the screen did not come to rest");
    }

    static void AssertAtRest(Engine engine)
    {
        Assert.False(engine.Changed);
        Assert.False(engine.Moving);
        Assert.Equal(double.PositiveInfinity, engine.NextWakeIn);
    }

    [Fact]
    public void A_still_screen_once_drawn_needs_no_frame_and_nothing_is_due()
    {
        var (d, _, _, _) = Still();
        using var _d = d;
        AssertAtRest(d.Engine);
        // Frames that change nothing keep it so.
        d.Frames(30);
        AssertAtRest(d.Engine);
    }

    [Fact]
    public void While_things_move_a_frame_that_puts_no_corner_on_another_pixel_is_not_drawn_and_coming_to_rest_is()
    {
        var (d, picture, _, _) = Still();
        using var _d = d;
        var draw = new PictureHash();
        var mover = picture.Node.AddComponent<Mover>();
        // One step a frame, drawn when the host is told the picture differs, at a window pixel per unit.
        bool Step(float x, float pixelsPerUnit = 1f)
        {
            mover.To = new Vector2(x, 0);
            d.Frame();
            bool differs = d.Engine.PictureDiffers(pixelsPerUnit);
            if (differs) draw.Of(d.Engine);
            return differs;
        }
        // The first move after a still picture is drawn: nothing is known of the last one's placement.
        Assert.True(Step(0.1f));
        Assert.Equal([false, false, true, false], new[] { Step(0.2f), Step(0.4f), Step(0.6f), Step(1.2f) });
        // The same move is a pixel where the window is twice as large.
        Assert.True(Step(1.45f, pixelsPerUnit: 2f));
        // A change of what shows is always drawn, moved or not.
        picture.Color = new Color(1f, 0.5f, 0.5f);
        d.Frame();
        Assert.True(d.Engine.PictureDiffers(1f));
        draw.Of(d.Engine);
        Assert.False(Step(1.3f));
        // Once nothing moves, what was left undrawn is drawn exactly, and then the screen rests.
        d.Frame();
        Assert.False(d.Engine.Moving);
        Assert.True(d.Engine.PictureDiffers(1f));
        draw.Of(d.Engine);
        AssertAtRest(d.Engine);
        Assert.False(d.Engine.PictureDiffers(1f));
    }

    public static TheoryData<string> Changes => new() { "tween", "label", "colour", "sprite", "hidden", "moved", "new node", "destroyed", "scene load" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_visible_change_needs_a_draw_and_the_next_frame(string change)
    {
        var (d, picture, text, _) = Still();
        using var _d = d;
        var engine = d.Engine;
        engine.Scenes.Register("Other", () => new Node("Other"));
        switch (change)
        {
            case "tween": picture.Node.MoveLocal(new Vector2(100, 0), 0.5f); break;
            case "label": text.SetNumber(2); break;
            case "colour": picture.Color = new Color(1, 0, 0); break;
            case "sprite": picture.Sprite = engine.Content.LoadSprite("Brindle_Coin"); break;
            case "hidden": picture.Node.SetActive(false); break;
            case "moved": picture.Node.AnchoredPosition = new Vector2(5, 5); break;
            case "new node": new Node("More", picture.Node).AddComponent<Image>(); break;
            case "destroyed": picture.Node.Destroy(); break;
            case "scene load": engine.Scenes.Load("Other"); break;
        }
        d.Frame();
        Assert.True(engine.Moving || engine.Changed, "the frame after the change is not asked for");
        Settle(d);
        AssertAtRest(engine);
    }

    [Fact]
    public void A_value_written_again_unchanged_is_no_change()
    {
        var (d, picture, text, _) = Still();
        using var _d = d;
        // What a per-frame writer does (a mask following its target, a button's look kept up).
        picture.Color = picture.Color;
        picture.Node.AnchoredPosition = picture.Node.AnchoredPosition;
        picture.Hole = picture.Hole;
        text.Text = "1";
        text.SetNumber(1);
        text.SetNumber(1);
        d.Frame();
        d.Frame();
        text.SetNumber(1);
        d.Frame();
        AssertAtRest(d.Engine);
    }

    [Fact]
    public void A_change_under_a_hidden_node_is_not_seen_until_it_is_shown()
    {
        var (d, picture, _, _) = Still();
        using var _d = d;
        var hidden = new Node("Hidden", picture.Node);
        var image = hidden.AddComponent<Image>();
        hidden.SetActive(false);
        Settle(d);
        new PictureHash().Of(d.Engine);
        image.Color = new Color(0, 1, 0);
        hidden.AnchoredPosition = new Vector2(40, 0);
        Assert.False(d.Engine.Changed);
        hidden.SetActive(true);
        Assert.True(d.Engine.Changed);
    }

    [Fact]
    public void The_last_frame_of_a_tween_is_a_change_drawn_at_its_end_value()
    {
        var (d, picture, _, _) = Still();
        using var _d = d;
        var target = new Vector2(200, -50);
        picture.Node.MoveLocal(target, 0.3f);
        var draw = new PictureHash();
        int lastDrawn = 0;
        while (d.Engine.Moving)
        {
            d.Frame();
            if (d.Engine.Changed) lastDrawn = draw.Of(d.Engine);
        }
        Assert.Equal(target, picture.Node.LocalPosition);
        // What was drawn last is the picture now.
        Assert.Equal(lastDrawn, draw.Of(d.Engine));
    }

    public static TheoryData<string, float, double> TimedWaits => new()
    {
        // What waits, the time scale, the real seconds it is due in.
        { "routine", 1f, 2.0 },
        { "routine", 0.5f, 4.0 },
        { "routine", 0f, double.PositiveInfinity },
        { "real-time routine", 0f, 2.0 },
        { "delayed call", 1f, 2.0 },
        { "delayed call", 2f, 1.0 },
        { "delayed tween", 1f, 2.0 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void A_timed_wait_is_due_at_its_end_in_real_seconds_and_nothing_moves_before(string what, float timeScale, double dueIn)
    {
        var (d, picture, _, host) = Still();
        using var _d = d;
        var engine = d.Engine;
        engine.Clock.TimeScale = timeScale;
        d.Frame();
        bool ended = false;
        IEnumerator Wait(object instruction)
        {
            yield return instruction;
            ended = true;
        }
        switch (what)
        {
            case "routine": host.StartRoutine(Wait(new WaitSeconds(2f))); break;
            case "real-time routine": host.StartRoutine(Wait(new WaitRealSeconds(2f))); break;
            case "delayed call": engine.Tweens.Delay(2f, () => ended = true); break;
            case "delayed tween": picture.Node.MoveLocal(new Vector2(0, 300), 0.2f).SetDelay(2f).OnComplete(() => ended = true); break;
        }
        // The frame after the start, which may carry on what the start set going; then a rest.
        d.Frame();
        Assert.False(engine.Moving);
        double left = dueIn - FRAME;
        Assert.Equal(left, engine.NextWakeIn, 1e-3);
        if (double.IsPositiveInfinity(dueIn)) return;

        // Half the way there, the wait has half to go; at its time the next frame takes it.
        engine.Tick((float)left / 2);
        Assert.Equal(left / 2, engine.NextWakeIn, 1e-3);
        Assert.False(engine.Moving);
        engine.Tick((float)left / 2);
        Settle(d);
        Assert.True(ended);
        AssertAtRest(engine);
    }

    [Fact]
    public void A_routine_that_steps_every_frame_or_checks_a_condition_keeps_the_frames_coming()
    {
        var (d, _, _, host) = Still();
        using var _d = d;
        bool open = false;
        IEnumerator Frames()
        {
            for (int i = 0; i < 3; i++) yield return null;
        }
        IEnumerator Until()
        {
            yield return new WaitUntil(() => open);
        }
        host.StartRoutine(Frames());
        host.StartRoutine(Until());
        for (int i = 0; i < 10; i++)
        {
            d.Frame();
            Assert.True(d.Engine.Moving);
        }
        open = true;
        Settle(d);
        AssertAtRest(d.Engine);
    }

    public static TheoryData<string> Inputs => new() { "pointer", "key", "pad button", "pad stick", "pad connected" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Input_waiting_for_the_frame_asks_for_it_and_the_frame_takes_it(string input)
    {
        var (d, _, _, _) = Still();
        using var _d = d;
        var engine = d.Engine;
        if (input != "pad connected") engine.Gamepad.Connect("pad");
        Settle(d);
        switch (input)
        {
            case "pointer": engine.Pointer.Move(new Vector2(10, 10)); break;
            case "key": engine.Keyboard.Press(Key.Space); break;
            case "pad button": engine.Gamepad.SetButton(PadButton.A, true); break;
            case "pad stick": engine.Gamepad.SetStick(new Vector2(1, 0)); break;
            case "pad connected": engine.Gamepad.Connect("pad"); break;
        }
        Assert.True(engine.Moving);
        d.Frame();
        Assert.False(engine.Moving);
    }

    [Fact]
    public void A_held_arrow_is_due_again_at_its_repeat_and_a_pad_read_the_same_is_no_input()
    {
        var (d, _, _, _) = Still();
        using var _d = d;
        var engine = d.Engine;
        engine.Gamepad.Connect("pad");
        engine.Keyboard.Press(Key.Right);
        d.Frame();
        Assert.False(engine.Moving);
        Assert.Equal(Navigation.REPEAT_DELAY, engine.NextWakeIn, 1e-3);
        // The host reads the controller at every look; an unchanged reading wakes nothing.
        engine.Gamepad.SetButton(PadButton.A, false);
        engine.Gamepad.SetStick(new Vector2(0.1f, 0));
        Assert.False(engine.Moving);
        engine.Keyboard.Release(Key.Right);
        d.Frame();
        AssertAtRest(engine);
    }

    [Fact]
    public void Particles_keep_the_frames_coming_while_they_play_between_bursts_too()
    {
        var (d, picture, _, _) = Still();
        using var _d = d;
        var particles = new Node("Sparks", picture.Node).AddComponent<ParticleSystem>();
        particles.Loop = true;
        particles.Lifetime = 0.1f;
        particles.BurstInterval = 0.5f;
        particles.Play();
        // Between 0.1 and 0.5 s nothing is alive, yet the next burst must come.
        for (int i = 0; i < 60; i++)
        {
            d.Frame();
            Assert.True(d.Engine.Moving);
        }
        Assert.True(particles.ParticleCount > 0 || particles.IsPlaying);
        particles.Stop(clear: true);
        Settle(d);
        AssertAtRest(d.Engine);
    }

    [Fact]
    public void What_keeps_time_in_its_update_has_the_frames_it_asks_for_and_no_draw()
    {
        var (d, _, _, host) = Still();
        using var _d = d;
        var countdown = host.Node.AddComponent<Countdown>();
        Settle(d);
        new PictureHash().Of(d.Engine);
        countdown.FramesLeft = 20;
        for (int i = 0; i < 20; i++)
        {
            d.Frame();
            Assert.True(d.Engine.Moving);
            Assert.False(d.Engine.Changed);
        }
        d.Frame();
        AssertAtRest(d.Engine);
    }

    [Fact]
    public void Music_fading_in_keeps_the_frames_coming_until_it_is_in_and_then_plays_on_at_rest()
    {
        var (d, _, _, _) = Still();
        using var _d = d;
        var audio = d.Engine.Audio;
        audio.MusicEnabled = true;
        audio.PlayMusic("Brindle_Coin");
        int frames = 0;
        while (d.Engine.Moving && frames < 600)
        {
            d.Frame();
            frames++;
        }
        Assert.True(frames > 1, "the fade took no frames");
        Assert.True(audio.MusicSettled);
        Assert.Equal(audio.MusicTarget, audio.MusicVolume("Brindle_Coin"));
        AssertAtRest(d.Engine);
    }

    [Fact]
    public void After_a_rest_the_clock_counts_the_whole_wait_but_a_stall_while_moving_counts_little()
    {
        var (d, picture, _, _) = Still();
        using var _d = d;
        var clock = d.Engine.Clock;
        double before = clock.UnscaledTimeExact;
        d.Engine.Tick(5f);
        Assert.Equal(before + 5, clock.UnscaledTimeExact, 1e-4);

        picture.Node.MoveLocal(new Vector2(0, 400), 10f);
        d.Frame();
        before = clock.UnscaledTimeExact;
        d.Engine.Tick(5f);
        Assert.Equal(before + clock.MaximumDeltaTime, clock.UnscaledTimeExact, 1e-4);
    }
}
