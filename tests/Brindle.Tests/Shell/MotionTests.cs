/*
 * Checks that the reduced motion setting stills the animations of home, the settings panel, the
 * level map and the loading overlay. Watch plays one named effect under a given setting and
 * returns a MotionTrace of the nodes involved; the theory plays each effect both ways and compares
 * the two traces. The other tests cover saving the setting across a restart and changing it while
 * an animation is running, where nodes must still end at their resting position, size and opacity.
 */
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Shell;

/// <summary>
/// The settings' "Reduce motion" switch on the screens around play: its row and its key, and the
/// effects of home, the settings panel and the level map, which keep still (or only fade) with it
/// on, also when it is switched in the middle of them.
/// </summary>
public class MotionTests
{
    /// <summary>
    /// The flag is set through the progress callback, so the effects of home are under the wanted
    /// setting without going through the settings panel.
    /// </summary>
    static HomeScreen Home(bool reduced, string? dataDirectory = null) => new(p => p.reduceMotionStatus = reduced, dataDirectory: dataDirectory);

    /// <summary>
    /// Part is the name of a child of the row: "Face", "Toggle" or "Icon". A missing child or
    /// sprite throws, which fails the test.
    /// </summary>
    static string Sprite(HomeScreen h, string part) => h.Node("SettingReduceMotionBtn").Find(part)!.GetComponent<Image>()!.Sprite!.Name;

    /// <summary>
    /// The 0.7 seconds let the panel finish dropping in, so that the rows are at rest when a test
    /// goes on to tap or read them.
    /// </summary>
    static void OpenSettings(HomeScreen h)
    {
        h.Tap("SettingBtn");
        h.D.Step(0.7f);
    }

    [Fact]
    public void The_switch_starts_off_looking_off_as_the_other_rows_do_and_survives_a_restart_once_the_panel_closes()
    {
        using var dir = new TempDirectory();
        using (var h = Home(reduced: false, dir.Path))
        {
            Assert.False(PlayerData.Instance!.reduceMotionStatus);
            OpenSettings(h);
            Assert.Equal((SettingSwitchBtn.FACE_OFF, SettingSwitchBtn.TOGGLE_OFF, SettingReduceMotionBtn.reduceMotionOffPath), (Sprite(h, "Face"), Sprite(h, "Toggle"), Sprite(h, "Icon")));
            h.Tap("SettingReduceMotionBtn");
            Assert.True(PlayerData.Instance.reduceMotionStatus);
            Assert.Equal((SettingSwitchBtn.FACE_ON, SettingSwitchBtn.TOGGLE_ON, SettingReduceMotionBtn.reduceMotionOnPath), (Sprite(h, "Face"), Sprite(h, "Toggle"), Sprite(h, "Icon")));
            h.Tap("SettingExitBtn");
            // Closing the panel has to leave nothing unsaved, because the second screen below
            // learns the setting only from the store.
            Assert.False(h.D.Engine.Store.IsDirty);
        }
        // Built without Home, which would set the flag itself; here a true value can come only
        // from the data directory shared with the first screen.
        using (var h = new HomeScreen(dataDirectory: dir.Path))
        {
            Assert.True(PlayerData.Instance!.reduceMotionStatus);
            Assert.Equal(1, h.D.Engine.Store.GetInt(PlayerData.reduceMotionPref, 0));
            // Applied from the start: the Play button keeps still.
            var trace = new MotionTrace(h.D, h.Node("StartGame"));
            h.D.Step(1f);
            Assert.False(trace.Moves, trace.ToString());
            OpenSettings(h);
            Assert.Equal((SettingSwitchBtn.FACE_ON, SettingSwitchBtn.TOGGLE_ON), (Sprite(h, "Face"), Sprite(h, "Toggle")));
        }
    }

    /// <summary>Each effect of home and the map, and whether it fades with reduced motion (else it only keeps still).</summary>
    public static TheoryData<string, bool> Effects() => new()
    {
        { "Play button's shake", false },
        { "living board", true },
        { "home's halves sliding in", true },
        { "settings panel dropping in and out", true },
        { "map's opening scroll", false },
        { "locked level's shake", false },
        { "loading overlay's shake", false },
    };

    /// <summary>
    /// The names in Effects must match the cases in Watch exactly, since an unknown name throws
    /// there. The run with the switch off shows that the effect really moves, without which
    /// stillness in the other run would prove nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_that_moves_with_the_switch_off_keeps_still_with_it_on(string effect, bool fades)
    {
        MotionTrace.AssertKeptStill(effect, Watch(effect, reduced: false), Watch(effect, reduced: true), fades);
    }

    /// <summary>
    /// Each case places its trace before the frames that play the effect, then steps long enough to
    /// cover it. The screen is disposed on return, so the caller reads the trace after its screen
    /// has gone.
    /// </summary>
    static MotionTrace Watch(string effect, bool reduced)
    {
        switch (effect)
        {
            case "Play button's shake":
            {
                using var h = Home(reduced);
                var trace = new MotionTrace(h.D, h.Node("StartGame"));
                h.D.Step(1.5f);
                return trace;
            }
            case "living board":
            {
                using var h = Home(reduced);
                var hero = h.Node("HomeHero").GetComponent<HomeHero>()!;
                var trace = new MotionTrace(h.D, () => hero.tiles.Select(t => t.Node).Append(hero.sparkles!.Node));
                // A whole cycle and half a second more, so that each phase of the board falls
                // inside the trace.
                h.D.Step(HomeHero.Cycle + 0.5f);
                return trace;
            }
            case "home's halves sliding in":
            {
                // The scene is loaded by hand here so that the flag is set before loading and the
                // trace is in place before the first frame of the slide.
                using var d = new Driver();
                PlayerData.Instance!.reduceMotionStatus = reduced;
                GameScenes.Register(d.Engine.Scenes);
                d.Engine.Scenes.LoadNow(HomeScene.NAME);
                var trace = new MotionTrace(d, d.Engine.Find("TopCanvas"), d.Engine.Find("BotCanvas"));
                d.Step(HomeScrnManager.INTRO_DURATION + 0.1f);
                return trace;
            }
            case "settings panel dropping in and out":
            {
                using var h = Home(reduced);
                var trace = new MotionTrace(h.D, h.Manager.settingPanel!.contentPanel);
                OpenSettings(h);
                h.Tap("SettingExitBtn");
                // Waiting for the panel to become inactive takes the closing animation into the
                // trace as well as the opening one.
                h.D.Until(() => !h.Manager.settingPanel.Node.ActiveSelf);
                return trace;
            }
            case "map's opening scroll":
            {
                // With settle off, the opening scroll is still to come when the screen is handed
                // over. Level 60 of 100 puts the frontier far enough from the top for a scroll to
                // be seen.
                using var m = new MapScreen(levels: 100, progress: p => { p.level = 60; p.reduceMotionStatus = reduced; }, settle: false);
                // The first frame sets the list where the view starts: the top, or with the switch on the frontier's row at once.
                m.D.Frame();
                var scroll = m.Manager.scrollRect!;
                Assert.Equal(reduced ? m.Manager.PositionCentring(60) : 1f, scroll.VerticalNormalizedPosition, 3);
                // The trace starts only after the first frame, so the reduced run's placement at
                // the frontier's row isn't taken for motion.
                var trace = new MotionTrace(m.D, m.Manager.mainPanel);
                m.D.Step(LvlSceneManager.scrollDuration + 0.1f);
                // Both runs must end centred on level 60: the setting changes how the list gets
                // there, not where it stops.
                Assert.Equal(m.Manager.PositionCentring(60), scroll.VerticalNormalizedPosition, 3);
                Assert.NotNull(m.Manager.ItemOf(60));
                return trace;
            }
            case "locked level's shake":
            {
                using var m = new MapScreen(levels: 100, progress: p => p.reduceMotionStatus = reduced);
                var locked = m.Item(3);
                // Makes sure level 3 is locked under this progress; a playable level would not
                // give the refusal being traced. The scene check after the tap confirms that
                // nothing was opened.
                Assert.False(locked.Playable);
                var trace = new MotionTrace(m.D, locked.m_btn!.Node);
                m.Tap(3);
                m.D.Step(0.4f);
                Assert.Equal(MapScene.NAME, m.Scene);
                return trace;
            }
            case "loading overlay's shake":
            {
                using var h = Home(reduced);
                var overlay = LoadingOverlay.I;
                var trace = new MotionTrace(h.D, overlay.adsImg!.Node);
                overlay.Show("Loading ad...", LoadingOverlay.ADS_MODE);
                h.D.Step(1f);
                overlay.InstantHide();
                return trace;
            }
            default: throw new ArgumentException(effect);
        }
    }

    [Fact]
    public void Turned_on_over_home_the_Play_button_stops_at_its_own_size_that_frame_and_turned_off_it_shakes_again()
    {
        using var h = Home(reduced: false);
        var play = h.Node("StartGame");
        var size = System.Numerics.Vector2.One;
        OpenSettings(h);
        // A size other than 1 proves that the tap below catches the button in mid-shake; from its
        // resting size, the check that it returns there would pass for nothing.
        Assert.NotEqual(size, play.LocalScale);

        h.Tap("SettingReduceMotionBtn");
        Assert.Equal(size, play.LocalScale);
        // The tween must be gone as well as the size restored, or a later frame would move the
        // button again.
        Assert.False(Tweens.IsTweening(play));
        var still = new MotionTrace(h.D, play);
        h.D.Step(1f);
        Assert.False(still.Moves, still.ToString());

        h.Tap("SettingReduceMotionBtn");
        var shaking = new MotionTrace(h.D, play);
        h.D.Step(1f);
        Assert.True(shaking.Moves, shaking.ToString());
    }

    [Fact]
    public void Switched_while_the_settings_panel_drops_in_the_panel_comes_to_rest_whole_and_then_closes_and_opens_by_fading()
    {
        using var h = Home(reduced: false);
        var panel = h.Manager.settingPanel!;
        var content = panel.contentPanel!;
        var rest = content.Position;
        h.Tap("SettingBtn");
        // Four frames leave the panel part of the way down, which the next check confirms before
        // the setting is switched.
        h.D.Frames(4);
        Assert.NotEqual(rest, content.Position);
        // The row is tapped where it is in this frame, on its way down.
        h.Tap("SettingReduceMotionBtn");
        Assert.True(PlayerData.Instance!.reduceMotionStatus);
        h.D.Step(0.7f);
        Assert.Equal((rest, 1f), (content.Position, MotionTrace.Alpha(content)));

        // This trace covers a full close and reopen under the new setting. It must show no
        // movement but a fade of more than 0.5, so a panel that merely popped in and out would
        // fail.
        var trace = new MotionTrace(h.D, content);
        h.Tap("SettingExitBtn");
        h.D.Until(() => !panel.Node.ActiveSelf);
        Assert.Equal((rest, 1f), (content.Position, MotionTrace.Alpha(content)));
        h.Tap("SettingBtn");
        h.D.Step(0.7f);
        Assert.False(trace.Moves, trace.ToString());
        Assert.True(trace.Faded > 0.5f, trace.ToString());
        Assert.Equal((rest, 1f), (content.Position, MotionTrace.Alpha(content)));
    }

    /// <summary>
    /// The argument is the value switched to, so the screen starts with the opposite: true begins
    /// with motion and ends without it, false the other way round.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switched_while_the_living_board_clears_a_triple_every_tile_ends_whole_on_its_place(bool turnOn)
    {
        using var h = Home(reduced: !turnOn);
        var hero = h.Node("HomeHero").GetComponent<HomeHero>()!;
        var rests = hero.tiles.Select(t => t.Node.LocalPosition).ToList();
        // Waits for a moment when no tile is being tweened, so that the step below is measured
        // from a pause in the cycle.
        h.D.Until(() => hero.tiles.All(t => !Tweens.IsTweening(t.Node)), 2f);
        // Into the clear: three tiles lifting (or, with the switch on, about to fade).
        h.D.Step(2 * HomeHero.REST + HomeHero.BobDuration + HomeHero.LIFT + HomeHero.GATHER / 2);
        // Set directly on the player data instead of through the settings row, so the board has to
        // notice the change by itself in the middle of a clear.
        PlayerData.Instance!.reduceMotionStatus = turnOn;
        h.D.Step(HomeHero.ClearDuration + 0.2f);
        Assert.All(hero.tiles.Select((t, i) => (t, i)), tile =>
        {
            Assert.Equal(rests[tile.i], tile.t.Node.LocalPosition);
            Assert.Equal(1f, tile.t.Node.LocalScale.X);
            Assert.Equal(1f, MotionTrace.Alpha(tile.t.Node));
        });
        // From here on the board follows the switch.
        var trace = new MotionTrace(h.D, () => hero.tiles.Select(t => t.Node));
        // One full cycle under the new setting: with turnOn true the trace must show no movement,
        // with false it must show some.
        h.D.Step(HomeHero.Cycle);
        Assert.Equal(!turnOn, trace.Moves);
    }
}
