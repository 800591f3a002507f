using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

/// <summary>The controller as the host feeds it: the stick's dead zone and pushes, and a controller coming and going while the game runs.</summary>
public class GamepadTests
{
    /// <summary>
    /// Stick positions one frame each (x, y pairs, y up) and what each frame pushed: U D L R, or a
    /// dot for no new push.
    /// </summary>
    [Theory]
    // A worn stick's drift, inside the dead zone, does nothing.
    [InlineData(new[] { 0.2f, 0.2f, -0.24f, 0f, 0f, 0.24f }, "...")]
    // A push begins only past the threshold.
    [InlineData(new[] { 0.3f, 0f, 0.45f, 0f, 0.55f, 0f }, "..R")]
    // Coming back short of the dead zone and out again is still the same push.
    [InlineData(new[] { 0.6f, 0f, 0.3f, 0f, 0.9f, 0f, 0.4f, 0f }, "R...")]
    // Back to rest ends it: the next push is a new one.
    [InlineData(new[] { 0.6f, 0f, 0.2f, 0f, 0.6f, 0f }, "R.R")]
    [InlineData(new[] { 0f, 0.7f, 0f, -0.7f, -0.8f, 0.1f }, "UDL")]
    // A wobble round a diagonal keeps the first direction.
    [InlineData(new[] { 0.7f, 0.5f, 0.6f, 0.7f, 0.7f, 0.6f }, "R..")]
    // Swung round to another side: a new push that way.
    [InlineData(new[] { 0.8f, 0f, 0.3f, 0.8f }, "RU")]
    public void The_stick_pushes_once_per_push_past_its_dead_zone(float[] positions, string pushes)
    {
        using var d = new Driver();
        d.Engine.Gamepad.Connect("Test pad");
        var seen = "";
        for (int i = 0; i < positions.Length; i += 2)
        {
            d.Engine.Gamepad.SetStick(new Vector2(positions[i], positions[i + 1]));
            seen += d.Engine.Gamepad.StickPushed switch
            {
                Direction.Up => "U", Direction.Down => "D", Direction.Left => "L", Direction.Right => "R", _ => ".",
            };
            d.Frame();
        }
        Assert.Equal(pushes, seen);
    }

    [Fact]
    public void A_controller_that_appears_mid_run_is_logged_and_plays_from_then_on()
    {
        using var d = new Driver();
        var pad = d.Engine.Gamepad;
        d.Frames(10);
        // Nothing is connected: a reading now is no one's.
        pad.SetButton(PadButton.A, true);
        d.Frame();
        Assert.False(d.Engine.Navigation.Confirm);
        Assert.False(pad.IsDown(PadButton.A));

        pad.Connect("Wireless Controller");
        Assert.Contains(d.Lines, l => l.Level == LogLevel.Info && l.Text == "Controller connected: Wireless Controller");
        Assert.True(pad.Connected);
        pad.SetButton(PadButton.A, true);
        d.Frame();
        Assert.True(d.Engine.Navigation.Confirm);
        pad.SetButton(PadButton.DPadUp, true);
        d.Frame();
        Assert.Equal(Direction.Up, d.Engine.Navigation.Step);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_controller_that_goes_while_a_direction_is_held_stops_the_repeat_and_a_press_after_its_return_counts_anew(bool stick)
    {
        using var d = new Driver();
        var pad = d.Engine.Gamepad;
        void Feed()
        {
            if (stick) pad.SetStick(new Vector2(0, -1));
            else pad.SetButton(PadButton.DPadDown, true);
        }
        pad.Connect("");
        Assert.Equal("unnamed controller", pad.Name);
        var steps = new List<int>();
        for (int f = 0; f < 100; f++)
        {
            // Pulled out at frame 30 with the direction held, and plugged in again at frame 80, still held.
            if (f == 30) pad.Disconnect();
            if (f == 80) pad.Connect("Test pad");
            Feed();
            d.Frame();
            if (d.Engine.Navigation.Step == Direction.Down) steps.Add(f);
        }
        Assert.Equal([0, 24, 80], steps);
        Assert.Contains(d.Lines, l => l.Level == LogLevel.Info && l.Text == "Controller disconnected: unnamed controller");
        Assert.Equal(1, d.Lines.Count(l => l.Text.StartsWith("Controller disconnected")));

        pad.Disconnect();
        Assert.False(pad.IsDown(PadButton.DPadDown));
        Assert.Equal(Direction.None, pad.StickDirection);
        Assert.Equal(Vector2.Zero, pad.Stick);
    }

    sealed class RecordingRumble : IGamepadRumble
    {
        public readonly List<(float Strength, float Seconds)> Asked = new();

        public void Rumble(float strength, float seconds) => Asked.Add((strength, seconds));
    }

    [Theory]
    [InlineData(HapticKind.Light)]
    [InlineData(HapticKind.Medium)]
    public void A_haptic_pulse_rumbles_a_connected_controller_and_nothing_without_one(HapticKind kind)
    {
        var motor = new RecordingRumble();
        using var engine = Engine.CreateTest(rumble: motor);
        void Pulse()
        {
            if (kind == HapticKind.Light) engine.Haptics.Light();
            else engine.Haptics.Medium();
        }

        Pulse();
        Assert.Empty(motor.Asked);
        Assert.Equal((1, 0), (engine.Haptics.Count(kind), engine.Gamepad.Rumbles(kind)));

        engine.Gamepad.Connect("Test pad");
        Pulse();
        Assert.Equal([Gamepad.RumbleOf(kind)], motor.Asked);
        Assert.Equal(1, engine.Gamepad.Rumbles(kind));

        engine.Gamepad.Disconnect();
        Pulse();
        Assert.Single(motor.Asked);
    }

    [Fact]
    public void A_tap_rumbles_short_and_soft_and_a_triple_longer_and_stronger()
    {
        var (light, medium) = (Gamepad.RumbleOf(HapticKind.Light), Gamepad.RumbleOf(HapticKind.Medium));
        Assert.InRange(light.Strength, 0.1f, medium.Strength - 0.1f);
        Assert.InRange(medium.Strength, 0.3f, 1f);
        Assert.InRange(light.Seconds, 0.02f, medium.Seconds);
        Assert.InRange(medium.Seconds, light.Seconds, 0.2f);
    }
}
