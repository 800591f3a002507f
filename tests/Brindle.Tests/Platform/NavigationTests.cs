using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

/// <summary>The arrows, the D-pad and the stick as steps with hold-to-repeat, and the confirm and back presses, frame by frame at 60 fps.</summary>
public class NavigationTests
{
    public enum Source { Arrow, DPad, Stick }

    /// <summary>Holds (or lets go of) the right-hand direction of a source, as the host reports it before a frame.</summary>
    static void Hold(Driver d, Source source, bool down)
    {
        switch (source)
        {
            case Source.Arrow when down:
                if (!d.Engine.Keyboard.IsDown(Key.Right)) d.Engine.Keyboard.Press(Key.Right);
                break;
            case Source.Arrow:
                if (d.Engine.Keyboard.IsDown(Key.Right)) d.Engine.Keyboard.Release(Key.Right);
                break;
            case Source.DPad:
                d.Engine.Gamepad.SetButton(PadButton.DPadRight, down);
                break;
            case Source.Stick:
                d.Engine.Gamepad.SetStick(down ? new Vector2(0.9f, 0.2f) : Vector2.Zero);
                break;
        }
    }

    static Driver Pad()
    {
        var d = new Driver();
        d.Engine.Gamepad.Connect("Test pad");
        return d;
    }

    /// <summary>Runs <paramref name="frames"/> frames, the source held on those <paramref name="held"/> says; the frames that stepped, and which way.</summary>
    static List<(int Frame, Direction Step)> Run(Driver d, int frames, Func<int, bool> held, Source source)
    {
        var steps = new List<(int, Direction)>();
        for (int f = 0; f < frames; f++)
        {
            Hold(d, source, held(f));
            d.Frame();
            if (d.Engine.Navigation.Step != Direction.None) steps.Add((f, d.Engine.Navigation.Step));
        }
        return steps;
    }

    static int[] Frames(List<(int Frame, Direction Step)> steps) => steps.Select(s => s.Frame).ToArray();

    [Theory]
    [InlineData(Source.Arrow)]
    [InlineData(Source.DPad)]
    [InlineData(Source.Stick)]
    public void A_held_direction_steps_on_its_press_again_after_the_repeat_delay_then_ten_times_a_second(Source source)
    {
        using var d = Pad();
        // Held for a second, let go for half of one.
        var steps = Run(d, 90, f => f < 60, source);
        // 0.4 s is 24 frames, 0.1 s is 6.
        Assert.Equal([0, 24, 30, 36, 42, 48, 54], Frames(steps));
        Assert.All(steps, s => Assert.Equal(Direction.Right, s.Step));
    }

    [Theory]
    [InlineData(Source.Arrow)]
    [InlineData(Source.DPad)]
    [InlineData(Source.Stick)]
    public void Letting_go_stops_the_repeat_and_the_next_press_waits_the_whole_delay_again(Source source)
    {
        using var d = Pad();
        // Held 20 frames (short of the delay), let go for one, held again.
        var steps = Run(d, 70, f => f != 20, source);
        Assert.Equal([0, 21, 45, 51, 57, 63, 69], Frames(steps));
    }

    [Fact]
    public void The_latest_press_repeats_and_letting_it_go_ends_the_repeat_though_an_earlier_one_is_still_held()
    {
        using var d = Pad();
        var keys = d.Engine.Keyboard;
        var steps = new List<(int, Direction)>();
        keys.Press(Key.Right);
        for (int f = 0; f < 90; f++)
        {
            d.Engine.Gamepad.SetButton(PadButton.DPadDown, f is >= 10 and < 60);
            d.Frame();
            if (d.Engine.Navigation.Step != Direction.None) steps.Add((f, d.Engine.Navigation.Step));
        }
        Direction R = Direction.Right, D = Direction.Down;
        Assert.Equal([(0, R), (10, D), (34, D), (40, D), (46, D), (52, D), (58, D)], steps);
        Assert.True(keys.IsDown(Key.Right));
    }

    [Fact]
    public void A_key_pressed_and_let_go_between_two_frames_steps_once()
    {
        using var d = new Driver();
        d.Engine.Keyboard.Press(Key.Up);
        d.Engine.Keyboard.Release(Key.Up);
        d.Frame();
        Assert.Equal(Direction.Up, d.Engine.Navigation.Step);
        for (int f = 0; f < 60; f++)
        {
            d.Frame();
            Assert.Equal(Direction.None, d.Engine.Navigation.Step);
        }
    }

    [Fact]
    public void After_a_stalled_frame_the_repeat_goes_on_an_interval_later_rather_than_in_a_burst()
    {
        using var d = new Driver();
        d.Engine.Keyboard.Press(Key.Left);
        d.Frame();
        Assert.Equal(Direction.Left, d.Engine.Navigation.Step);
        // A frame of a third of a second, then one more: 0.67 s held, past the delay and the first repeat's time.
        d.Engine.Tick(1f / 3);
        Assert.Equal(Direction.None, d.Engine.Navigation.Step);
        d.Engine.Tick(1f / 3);
        Assert.Equal(Direction.Left, d.Engine.Navigation.Step);
        var steps = new List<int>();
        for (int f = 1; f <= 12; f++)
        {
            d.Frame();
            if (d.Engine.Navigation.Step != Direction.None) steps.Add(f);
        }
        Assert.Equal([6, 12], steps);
    }

    [Theory]
    [InlineData("key Enter", true, false)]
    [InlineData("key Space", true, false)]
    [InlineData("pad A", true, false)]
    [InlineData("key Escape", false, true)]
    [InlineData("pad B", false, true)]
    // Neither: the pad's other buttons, and the keyboard's letters that share their names.
    [InlineData("pad X", false, false)]
    [InlineData("pad Start", false, false)]
    [InlineData("key A", false, false)]
    [InlineData("key B", false, false)]
    public void Enter_space_and_A_confirm_and_esc_and_B_go_back_in_the_frame_they_go_down(string input, bool confirm, bool back)
    {
        using var d = Pad();
        string name = input[4..];
        var seen = new List<(bool, bool)>();
        for (int f = 0; f < 3; f++)
        {
            if (input.StartsWith("pad ")) d.Engine.Gamepad.SetButton(Enum.Parse<PadButton>(name), true);
            else if (f == 0) d.Engine.Keyboard.Press(Enum.Parse<Key>(name));
            d.Frame();
            seen.Add((d.Engine.Navigation.Confirm, d.Engine.Navigation.Back));
        }
        // Held for three frames: only the first one counts.
        Assert.Equal([(confirm, back), (false, false), (false, false)], seen);
    }
}
