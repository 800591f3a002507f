/*
 * Drives the sound, music and vibration switches through the real screens and checks what reaches
 * the audio system and the controller. Most tests open a HomeScreen or PlayScreen, tap buttons by
 * node name, and step the driver until the music has settled. They then read either the audio
 * system's own state (track, target, volume) or a RecordingAudio device, which logs the starts and
 * stops that were sent out. The track names what should play, while the volume and the playing
 * flag tell whether it is heard, so a switched-off game still has a track.
 */
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Shell;

/// <summary>The game's sound, music and vibration switches and its music as a player meets them: through the screens, the settings and the panels.</summary>
public class GameAudioTests
{
    /// <summary>
    /// Constants rather than statics, because the win panel's test passes them as attribute
    /// arguments, which must be known at compile time.
    /// </summary>
    const string SHELL = GameAudio.SHELL_MUSIC, PLAY = GameAudio.PLAY_MUSIC;

    /// <summary>
    /// The 0.7 s step outlasts a panel's 0.5 s drop and 0.6 s fade, so the switches are at rest
    /// before they are tapped or measured.
    /// </summary>
    static void OpenSettings(HomeScreen h)
    {
        h.Tap("SettingBtn");
        h.D.Step(0.7f);
    }

    /// <summary>Home on a data directory the test removes: opened once the sign-in has written its files there, so none comes after the removal.</summary>
    static HomeScreen HomeOn(string dataDirectory)
    {
        var h = new HomeScreen(dataDirectory: dataDirectory);
        Wait.For(() => h.D.Lines.Any(l => l.Text.StartsWith("User signed in successfully")), "the anonymous sign-in");
        return h;
    }

    static string Sprite(HomeScreen h, string button, string part) => h.Node(button).Find(part)!.GetComponent<Image>()!.Sprite!.Name;

    /// <summary>
    /// Two homes share one data directory, one after the other: the first is disposed before the
    /// second opens, so the second knows the switch only from what was stored.
    /// </summary>
    [Fact]
    public void The_music_switch_stops_and_starts_the_music_shows_it_and_its_state_survives_a_restart()
    {
        using var dir = new TempDirectory();
        using (var h = HomeOn(dir.Path))
        {
            var audio = h.D.Engine.Audio;
            h.D.Until(() => audio.MusicSettled);
            Assert.Equal((SHELL, 1f), (audio.MusicTrack, audio.MusicVolume(SHELL)));
            OpenSettings(h);
            Assert.Equal((SettingSwitchBtn.FACE_ON, SettingSwitchBtn.TOGGLE_ON, SettingMusicBtn.musicOnPath),
                (Sprite(h, "SettingMusicBtn", "Face"), Sprite(h, "SettingMusicBtn", "Toggle"), Sprite(h, "SettingMusicBtn", "Icon")));

            h.Tap("SettingMusicBtn");
            Assert.False(PlayerData.Instance!.musicStatus);
            // Off looks off: the grey disc, the toggle to the left, the struck-out notes.
            Assert.Equal((SettingSwitchBtn.FACE_OFF, SettingSwitchBtn.TOGGLE_OFF, SettingMusicBtn.musicOffPath),
                (Sprite(h, "SettingMusicBtn", "Face"), Sprite(h, "SettingMusicBtn", "Toggle"), Sprite(h, "SettingMusicBtn", "Icon")));
            // The target falls to 0 with the tap itself, while the track goes on sounding until
            // its short fade has ended. That is why the next step waits for the playing flag.
            Assert.Equal(0f, audio.MusicTarget);
            h.D.Until(() => !audio.MusicPlaying, AudioSystem.SWITCH_OFF_SECONDS + 0.1f);
            Assert.Equal(1f, audio.EffectsVolume);
            // The player data has already changed, but the store still holds 1: the switch is
            // written when the settings are left. The default of -1 keeps a missing key from
            // passing for a stored 0.
            Assert.Equal(1, h.D.Engine.Store.GetInt(PlayerData.musicPref, -1));

            h.Tap("SettingExitBtn");
            Assert.Equal(0, h.D.Engine.Store.GetInt(PlayerData.musicPref, -1));
        }
        using (var h = HomeOn(dir.Path))
        {
            var audio = h.D.Engine.Audio;
            // A whole crossfade passes first, so music that wrongly started would be playing by
            // now. The track is still set, which is what lets the switch bring it back below.
            h.D.Step(AudioSystem.CROSSFADE_SECONDS);
            Assert.Equal((SHELL, false), (audio.MusicTrack, audio.MusicPlaying));
            OpenSettings(h);
            Assert.Equal(SettingSwitchBtn.TOGGLE_OFF, Sprite(h, "SettingMusicBtn", "Toggle"));
            h.Tap("SettingMusicBtn");
            Assert.True(audio.MusicEnabled);
            h.D.Until(() => audio.MusicSettled);
            // The music settles at the ducked level, not at 1, because the settings panel is still
            // open over it.
            Assert.Equal(AudioSystem.MUSIC_DUCKED, audio.MusicVolume(SHELL), 3);
            h.Tap("SettingExitBtn");
            Assert.Equal(1, h.D.Engine.Store.GetInt(PlayerData.musicPref, -1));
        }
    }

    /// <summary>
    /// The device's log is compared as a whole list. With music on it must hold exactly one start,
    /// so starting the loop again on arrival at home would fail; with music off it must stay empty.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_launch_screen_starts_the_shell_s_loop_once_the_stored_switch_is_read_and_home_plays_it_on(bool music)
    {
        var device = new RecordingAudio();
        using var d = new Driver(audio: device);
        d.Engine.Store.SetInt(PlayerData.coinsPref, 10);
        d.Engine.Store.SetInt(PlayerData.musicPref, music ? 1 : 0);
        GameScenes.Register(d.Engine.Scenes);
        d.Engine.Scenes.LoadNow(GameScenes.FIRST);
        // Asked for at once, heard only once the player's switch is known.
        Assert.Equal(SHELL, d.Engine.Audio.MusicTrack);
        // The track is already chosen, yet ten frames later the device has been told nothing.
        d.Frames(10);
        Assert.Empty(device.Music);

        d.Until(() => d.Engine.Scenes.Active.Name == HomeScene.NAME);
        d.Until(() => d.Engine.Audio.MusicSettled);
        Assert.Equal(music ? ["start " + SHELL] : [], device.Music);
        Assert.Equal(music ? 1f : 0f, device.Volume(SHELL));
    }

    [Fact]
    public void A_store_from_before_the_music_switch_plays_the_music()
    {
        using var dir = new TempDirectory();
        // The file has no key for the music, so the switch must fall back to on. Its Sound of 0
        // proves that the file was really read, as the sound then comes out off.
        File.WriteAllText(Path.Combine(dir.Path, "store.json"), """{"ints": {"Coins": 30, "Level": 3, "Sound": 0}, "strings": {}}""");
        using var h = HomeOn(dir.Path);
        h.D.Until(() => h.D.Engine.Audio.MusicSettled);
        Assert.Equal((true, false, 1f), (PlayerData.Instance!.musicStatus, PlayerData.Instance.soundStatus, h.D.Engine.Audio.MusicVolume(SHELL)));
    }

    /// <summary>
    /// All four pairs are tried, so a switch that also moved the other side would show in at least
    /// one of them.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Sound_rules_the_effects_only_and_music_the_music_only(bool sound, bool music)
    {
        var device = new RecordingAudio();
        using var h = new HomeScreen(p => (p.soundStatus, p.musicStatus) = (sound, music), device);
        h.D.Until(() => h.D.Engine.Audio.MusicSettled);
        OpenSettings(h);
        // The tap that opened the settings is itself the sample effect: its click is among the
        // device's calls only when sound is on.
        Assert.Equal(sound, device.Calls.Contains("play " + CustomButton.CLICK_SOUND));
        Assert.Equal(music ? [SHELL] : [], device.Playing);

        // Each switch flips its own side and leaves the other as it was.
        h.Tap("SettingSoundBtn");
        h.Tap("SettingMusicBtn");
        // The crossfade's time lets the music that was just switched fade fully in or out before
        // the device is asked what is playing.
        h.D.Step(AudioSystem.CROSSFADE_SECONDS);
        Assert.Equal(!sound ? 1f : 0f, h.D.Engine.Audio.EffectsVolume);
        Assert.Equal(!music ? [SHELL] : [], device.Playing);
    }

    [Fact]
    public void Play_crossfades_from_the_shell_s_loop_to_its_own_and_the_shell_s_screens_keep_theirs_playing()
    {
        var device = new RecordingAudio();
        using var h = new HomeScreen(p => p.level = 2, device);
        var audio = h.D.Engine.Audio;
        h.D.Until(() => audio.MusicSettled);
        h.Tap("HomeLevelBtn");
        h.D.Until(() => h.Scene == MapScene.NAME);
        h.D.Step(1f);
        h.D.Tap(h.D.Engine.Find("LevelShowBackBtn")!);
        h.D.Until(() => h.Scene == HomeScene.NAME);
        h.D.Until(() => audio.MusicSettled);
        // Home, map and home again add nothing to the log: the loop is carried over between these
        // scenes, neither stopped nor restarted.
        Assert.Equal(["start " + SHELL], device.Music);

        h.Tap("StartGame");
        Assert.Equal("PlayScene", h.Scene);
        Assert.Equal(PLAY, audio.MusicTrack);
        h.D.Step(AudioSystem.CROSSFADE_SECONDS / 2);
        // Halfway through, both tracks must be audible at once. The wide range leaves the shape of
        // the fade open and rules out only a hard cut or a fade that has not begun.
        Assert.InRange(device.Volume(SHELL), 0.1f, 0.9f);
        Assert.InRange(device.Volume(PLAY), 0.1f, 0.9f);
        h.D.Until(() => audio.MusicSettled);
        // The order matters: the new loop starts before the old one stops, so there is no silent
        // gap between them.
        Assert.Equal(["start " + SHELL, "start " + PLAY, "stop " + SHELL], device.Music);
        Assert.Equal(1f, device.Volume(PLAY));
    }

    [Fact]
    public void The_pause_panel_holds_the_music_down_while_it_is_up_and_continue_lets_it_back_up()
    {
        using var p = new PlayScreen(FLAT);
        var audio = p.D.Engine.Audio;
        p.D.Until(() => audio.MusicSettled);
        Assert.Equal((PLAY, 1f), (audio.MusicTrack, audio.MusicVolume(PLAY)));

        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        // The target changes on the tap, and the volume takes DUCK_SECONDS to follow, so the two
        // are checked on either side of that step.
        Assert.Equal(AudioSystem.MUSIC_DUCKED, audio.MusicTarget);
        p.D.Step(AudioSystem.DUCK_SECONDS);
        Assert.Equal(AudioSystem.MUSIC_DUCKED, audio.MusicVolume(PLAY), 3);

        // Back up as the panel starts to leave, not once it has gone.
        p.D.Tap(p.D.Engine.Find("PauseExitBtn")!);
        Assert.Equal(1f, audio.MusicTarget);
        p.D.Step(AudioSystem.DUCK_SECONDS);
        Assert.Equal(1f, audio.MusicVolume(PLAY), 3);
        // The panel is still active with the volume already back at 1, which proves that the
        // release did not wait for the panel to be hidden.
        Assert.True(p.D.Engine.Find("PausePanel")!.ActiveSelf);
    }

    [Theory]
    [InlineData("PlayWinNextLevelBtn", PlayScene.NAME, PLAY)]
    [InlineData("PlayBtnWinExit", HomeScene.NAME, SHELL)]
    // Torn down with its screen while it is up: it lets go all the same.
    [InlineData(null, HomeScene.NAME, SHELL)]
    public void The_win_panel_holds_the_music_down_and_any_way_out_brings_it_back(string? button, string scene, string track)
    {
        using var p = new PlayScreen(FirstAndFlat(11), waitForLayers: false, level: 8);
        var player = PlayerData.Instance!;
        player.undoLeft = player.hintsLeft = player.refreshLeft = 0;
        p.D.Engine.Store.SetInt(RateUsBtn.RATE_KEY, 1);
        // The screen was built without waiting for its layers, so the test waits itself: the board
        // must exist, its layers must be at rest and the pause button must take taps.
        p.D.Until(() => p.Game.Board != null && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable);
        var audio = p.D.Engine.Audio;

        p.ClearBoard();
        // The wait is for the button to take taps, not just for the panel to show, as an earlier
        // tap could be refused.
        p.D.Until(() => p.Game.Scene.winPanel!.nextLvlBtn!.Interactable, 8f);
        Assert.Equal(AudioSystem.MUSIC_DUCKED, audio.MusicVolume(PLAY), 3);
        // A null button stands for leaving without a tap: the scene is loaded directly while the
        // panel is still up.
        if (button != null) p.D.Tap(p.D.Engine.Find(button)!);
        else p.D.Engine.Scenes.Load(scene);
        // On the way to the next level the active scene is already PlayScene, so its name alone
        // would end the wait at once. The win button's absence shows that the old panel has gone.
        p.D.Until(() => p.D.Engine.Scenes.Active.Name == scene && p.D.Engine.Find("PlayWinNextLevelBtn") == null, 8f);
        p.D.Until(() => audio.MusicSettled);
        Assert.Equal((track, 1f), (audio.MusicTrack, audio.MusicVolume(track)));
    }

    /// <summary>
    /// A rumble needs both the switch and a controller; the missing fourth pair has neither.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void With_vibration_on_a_press_rumbles_a_connected_controller(bool vibration, bool controller, int rumbles)
    {
        using var h = new HomeScreen(p => p.vibrateStatus = vibration);
        var pad = h.D.Engine.Gamepad;
        if (controller) pad.Connect("Test pad");
        h.Tap("SettingBtn");
        // The controller's rumbles and the haptic pulses are counted apart: with vibration on and
        // no controller the counts are 0 and 1.
        Assert.Equal(rumbles, pad.Rumbles(HapticKind.Light));
        // The pulse itself goes out as before, with or without a controller.
        Assert.Equal(vibration ? 1 : 0, h.D.Engine.Haptics.Count(HapticKind.Light));
    }

    [Fact]
    public void The_settings_rows_hold_all_five_switches_with_their_names_whole_and_readable_inside_the_card_in_every_window_shape()
    {
        using var h = new HomeScreen();
        OpenSettings(h);
        string[] rows = ["SettingSoundBtn", "SettingMusicBtn", "SettingVibrateBtn", "SettingNoWayOutBtn", "SettingReduceMotionBtn"];
        Assert.Equal(["Sound", "Music", "Vibration", "Warn when stuck", "Reduce motion"], rows.Select(r => h.Node(r).Find("Caption")!.GetComponent<Label>()!.Text));
        var engine = h.D.Engine;
        // The rows are measured again in each shape, because changing the visible area may move or
        // resize the card.
        foreach (var shape in new[] { Engine.CANVAS, ScreenFillTests.WIDE, ScreenFillTests.TALL })
        {
            engine.VisibleArea = shape;
            var card = engine.Find("HomeSettingPanel")!.Find("Content")!.WorldRect;
            Assert.True(shape.Contains(card.Min) && shape.Contains(card.Max) && Engine.CANVAS.Contains(card.Min) && Engine.CANVAS.Contains(card.Max), $"the card at {card} is not whole in {shape}");
            float? last = null;
            foreach (var row in rows)
            {
                var node = h.Node(row);
                var label = node.Find("Caption")!.GetComponent<Label>()!;
                Assert.True(label.FontSize >= 36, $"{label.Text} at {label.FontSize}");
                Assert.True(label.Layout.LineWidth(0) <= HomeScene.SWITCH_CAPTION.X && label.Layout.LineCount == 1, $"{label.Text} is cut");
                foreach (var part in new[] { node.WorldRect, label.Node.WorldRect, node.Find("Toggle")!.WorldRect, node.Find("Face")!.WorldRect })
                    Assert.True(card.Contains(part.Min) && card.Contains(part.Max), $"{row}: {part} lies outside the card {card}");
                // Y grows upwards, so the row above minus this one gives a positive pitch, with
                // one unit of tolerance. The first row has nothing above it and is skipped.
                if (last != null) Assert.Equal(HomeScene.SWITCH_PITCH, last.Value - node.WorldCenter.Y, 1f);
                last = node.WorldCenter.Y;
            }
            // The buttons below the switches stay clear of the last row.
            Assert.True(h.Node("SettingEmailBtn").WorldRect.YMax <= h.Node(rows[^1]).WorldRect.Y, "the feedback button overlaps the last switch");
        }
        engine.VisibleArea = Engine.CANVAS;
    }
}
