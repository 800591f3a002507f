/*
 * Runs the audio system against a recording device and compares what it was told (start, stop and
 * play calls in order, and each track's volume) with the system's own state. Rig gives an engine
 * with music switched on, and PlayingA adds a first track that has finished its fade. Fades
 * advance only as the driver runs frames, so a test can stop in the middle of one and look. Every
 * test that takes a rig must dispose its driver.
 */
using Brindle.Platform;
using Brindle.Tests.Support;

namespace Brindle.Tests.Platform;

/// <summary>The audio layer as a device sees it: effects behind their volume, one music track at a time, crossfaded, held down and switched.</summary>
public class AudioTests
{
    /// <summary>
    /// Both names are found in the driver's content; a name that isn't there never reaches the
    /// device.
    /// </summary>
    const string A = "Brindle_Music_Shell", B = "Brindle_Music_Play";

    static (Driver D, RecordingAudio Device, AudioSystem Audio) Rig()
    {
        var device = new RecordingAudio();
        var d = new Driver(audio: device);
        // Switched on here so that the tests don't rest on the setting's default; with music off a
        // track is only remembered, not started.
        d.Engine.Audio.MusicEnabled = true;
        return (d, device, d.Engine.Audio);
    }

    /// <summary>A rig with the first track faded in and at rest.</summary>
    static (Driver D, RecordingAudio Device, AudioSystem Audio) PlayingA()
    {
        var rig = Rig();
        rig.Audio.PlayMusic(A);
        // The device has already recorded "start" for this track, so call lists in tests that
        // begin here open with it.
        rig.D.Until(() => rig.Audio.MusicSettled);
        return rig;
    }

    [Fact]
    public void A_track_fades_in_from_silence_plays_on_when_asked_again_and_hands_over_to_the_next_at_equal_power()
    {
        var (d, device, audio) = Rig();
        using var _ = d;
        audio.PlayMusic(A);
        d.Frame();
        Assert.Equal(["start " + A], device.Calls);
        // One frame in, the track is audible but still near silence: it neither starts at full
        // volume nor waits at zero.
        Assert.InRange(device.Volume(A), 0.0001f, 0.1f);
        d.Step(AudioSystem.CROSSFADE_SECONDS);
        Assert.Equal(1f, device.Volume(A));
        Assert.True(audio.MusicSettled);

        // The shell's screens ask for the same loop: it plays on, not from its start.
        audio.PlayMusic(A);
        d.Frames(30);
        Assert.Equal(["start " + A], device.Calls);

        audio.PlayMusic(B);
        d.Step(AudioSystem.CROSSFADE_SECONDS / 2);
        float a = device.Volume(A), b = device.Volume(B);
        Assert.InRange(a, 0.6f, 0.8f);
        Assert.InRange(b, 0.6f, 0.8f);
        // Equal power means the squares of the two volumes add up to about 1. Half way each is
        // near 0.707, and 0.5 + 0.5 = 1; a straight-line fade would give 0.5 each and a sum of
        // only 0.5.
        Assert.InRange(a * a + b * b, 0.95f, 1.05f);
        Assert.Equal((a, b), (audio.MusicVolume(A), audio.MusicVolume(B)));
        d.Until(() => audio.MusicSettled);
        // The old track is stopped only after the new one has started and the fade has ended.
        Assert.Equal(["start " + A, "start " + B, "stop " + A], device.Calls);
        Assert.Equal([B], device.Playing);
        Assert.Equal((B, 1f), (audio.MusicTrack, device.Volume(B)));
    }

    [Fact]
    public void Back_to_a_track_still_fading_out_takes_it_up_where_it_is_instead_of_restarting_it()
    {
        var (d, device, audio) = PlayingA();
        using var _ = d;
        audio.PlayMusic(B);
        // A third of the way through, the first track is still sounding, so going back to it needs
        // no second "start"; the second track is the one that gets stopped.
        d.Step(AudioSystem.CROSSFADE_SECONDS / 3);
        audio.PlayMusic(A);
        d.Until(() => audio.MusicSettled);
        Assert.Equal(["start " + A, "start " + B, "stop " + B], device.Calls);
        Assert.Equal(1f, device.Volume(A));
    }

    [Fact]
    public void At_rest_the_music_costs_no_call_and_no_track_asked_for_fades_it_out()
    {
        var (d, device, audio) = PlayingA();
        using var _ = d;
        // The fade-in has already counted changes, so the counter is cleared to measure only the
        // frames at rest.
        device.VolumeChanges = 0;
        int calls = device.Calls.Count;
        d.Frames(120);
        Assert.Equal((0, calls), (device.VolumeChanges, device.Calls.Count));

        audio.PlayMusic(null);
        // The target drops at once, while the track plays on until its fade has reached silence.
        Assert.Equal(0f, audio.MusicTarget);
        d.Until(() => !audio.MusicPlaying);
        Assert.Equal("stop " + A, device.Calls[^1]);
    }

    /// <summary>Panels that open and close, as holders that duck and let go, and the level the music heads for after each step.</summary>
    [Theory]
    [InlineData("+1", AudioSystem.MUSIC_DUCKED)]
    [InlineData("+1 +1", AudioSystem.MUSIC_DUCKED)]
    [InlineData("+1 -1", 1f)]
    [InlineData("+1 +2 -1", AudioSystem.MUSIC_DUCKED)]
    [InlineData("+1 +2 -1 -2", 1f)]
    [InlineData("-1 +2 -2 -2", 1f)]
    public void The_music_is_held_down_while_anything_holds_it_and_comes_back_once_nothing_does(string steps, float level)
    {
        var (d, device, audio) = PlayingA();
        using var _ = d;
        var holders = new[] { new object(), new object() };
        foreach (var step in steps.Split(' '))
        {
            // A step is a sign and a holder's number: "+2" makes holders[1] duck. The same holder
            // may duck twice, and letting go without holding, as in "-1 +2 -2 -2", must not upset
            // the level.
            var holder = holders[step[1] - '1'];
            if (step[0] == '+') audio.DuckMusic(holder);
            else audio.UnduckMusic(holder);
        }
        // The target follows the last step at once; the device's volume needs DUCK_SECONDS to get
        // there.
        Assert.Equal(level, audio.MusicTarget);
        d.Step(AudioSystem.DUCK_SECONDS);
        Assert.Equal(level, device.Volume(A), 3);
        Assert.True(audio.MusicSettled);
    }

    [Fact]
    public void The_music_switch_fades_out_quickly_stops_the_track_and_starts_it_again_from_its_beginning()
    {
        var (d, device, audio) = PlayingA();
        using var _ = d;

        audio.MusicEnabled = false;
        Assert.Equal(0f, audio.MusicTarget);
        // The limit is what proves the fade quick: the switch's own time and two frames to spare.
        d.Until(() => !audio.MusicPlaying, AudioSystem.SWITCH_OFF_SECONDS + 2 * Driver.FRAME);
        Assert.Equal(["start " + A, "stop " + A], device.Calls);
        // Off, a new screen's track is remembered but nothing plays.
        audio.PlayMusic(B);
        d.Frames(60);
        Assert.Equal((B, false), (audio.MusicTrack, audio.MusicPlaying));

        audio.MusicEnabled = true;
        d.Until(() => audio.MusicSettled);
        // Switching on starts the track remembered while off, not the one that was playing before.
        Assert.Equal(["start " + A, "stop " + A, "start " + B], device.Calls);
        Assert.Equal(1f, device.Volume(B));
    }

    [Fact]
    public void Effects_and_music_keep_their_own_switches()
    {
        var (d, device, audio) = PlayingA();
        using var _ = d;

        audio.EffectsVolume = 0f;
        audio.Play("Brindle_Tap");
        d.Frames(10);
        // No "play" call for the tap: with the effects volume at zero it stays away from the
        // device, and the music's volume is untouched.
        Assert.Equal(["start " + A, "stop effects"], device.Calls);
        Assert.Equal(1f, device.Volume(A));
        // Counted all the same: what the game asked for, heard or not.
        Assert.Equal(("Brindle_Tap", 1), (audio.LastPlayed, audio.PlayCount));

        audio.EffectsVolume = 1f;
        audio.MusicEnabled = false;
        audio.Play("Brindle_Tap");
        d.Until(() => !audio.MusicPlaying);
        // The tap comes before the music's stop, because the track is stopped only once it has
        // faded out.
        Assert.Equal(["start " + A, "stop effects", "play Brindle_Tap", "stop " + A], device.Calls);
    }

    [Fact]
    public void A_missing_track_is_silent_with_an_error_line_and_the_game_goes_on()
    {
        var (d, device, audio) = Rig();
        using var _ = d;
        audio.PlayMusic("Brindle_Music_Nowhere");
        d.Step(AudioSystem.CROSSFADE_SECONDS);
        Assert.Empty(device.Calls);
        Assert.Contains(d.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Sound 'Brindle_Music_Nowhere' not found"));
        // The failed request must leave nothing behind that keeps the next track from starting.
        audio.PlayMusic(A);
        d.Until(() => audio.MusicSettled);
        Assert.Equal(["start " + A], device.Calls);
    }
}
