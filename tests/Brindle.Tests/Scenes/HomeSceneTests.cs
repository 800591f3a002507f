/*
 * Drives home frame by frame on the headless engine and checks what it shows of the stored
 * progress, where its buttons lead and how it moves in and out. Many tests start from a HomeScreen
 * with progress set by a callback; those about the opening load scenes on a driver or rig of their
 * own, so that they can see home's first frame. The arrivals from launch, map and play share
 * AssertBlackUntilTheContentIsIn, which must be called on that first frame, before another one
 * runs.
 */
using Brindle.Platform;
using Brindle.Play;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Scenes;

/// <summary>The home screen on the headless engine, used through the pointer and keys as a player would.</summary>
public class HomeSceneTests
{
    [Fact]
    public void A_fresh_install_shows_level_one_and_no_coins_with_sound_on_at_sixty_frames()
    {
        using var h = new HomeScreen();
        Assert.Equal("Level " + 1, h.Manager.levelTxt!.Text);
        Assert.Equal("0", h.Manager.coinTxt!.Text);
        Assert.Equal(1f, h.D.Engine.Audio.EffectsVolume);
        Assert.Equal(60, h.D.Engine.Clock.TargetFrameRate);
    }

    [Fact]
    public void Stored_progress_shows_its_level_and_coins_and_sound_off_silences_the_effects_but_not_the_music()
    {
        using var h = new HomeScreen(p =>
        {
            p.level = 4;
            p.coins = 250;
            p.soundStatus = false;
        });
        // The stored level is an index from zero and is shown one higher, so 4 reads "Level 5".
        Assert.Equal("Level 5", h.Manager.levelTxt!.Text);
        Assert.Equal("250", h.Manager.coinTxt!.Text);
        Assert.Equal(0f, h.D.Engine.Audio.EffectsVolume);
        Assert.Equal((GameAudio.SHELL_MUSIC, 1f), (h.D.Engine.Audio.MusicTrack, h.D.Engine.Audio.MusicTarget));
    }

    [Fact]
    public void The_halves_slide_in_from_above_and_below_to_their_places()
    {
        using var d = new Driver();
        GameScenes.Register(d.Engine.Scenes);
        d.Engine.Scenes.LoadNow(HomeScene.NAME);
        var top = d.Engine.Find("TopCanvas")!;
        var bottom = d.Engine.Find("BotCanvas")!;
        // The resting places must be read before the first frame runs, because by the end of that
        // frame the intro has moved both halves more than 1000 units away.
        var topAt = top.LocalPosition;
        var bottomAt = bottom.LocalPosition;
        d.Frame();
        Assert.True(top.LocalPosition.Y > topAt.Y + 1000);
        Assert.True(bottom.LocalPosition.Y < bottomAt.Y - 1000);
        d.Step(0.5f);
        // The comparison is exact, so the slide has to end on the resting place itself and not
        // merely near it.
        Assert.Equal(topAt, top.LocalPosition);
        Assert.Equal(bottomAt, bottom.LocalPosition);
    }

    [Fact]
    public void The_map_button_fades_to_black_and_loads_the_map_after_a_third_of_a_second()
    {
        using var h = new HomeScreen();
        var cover = h.Manager.coverPanel!;
        Assert.False(cover.Node.ActiveInHierarchy);
        h.Tap("HomeLevelBtn");
        // A quarter of a second falls short of the third, so home is still active under a
        // half-drawn cover; the 0.1 s added below makes 0.35 s, just past it.
        h.D.Step(0.25f);
        Assert.Equal("HomeScene", h.Scene);
        Assert.True(cover.Node.ActiveInHierarchy);
        Assert.InRange(cover.Color.A, 0.5f, 0.99f);
        h.D.Step(0.1f);
        Assert.Equal("MapScene", h.Scene);
    }

    [Fact]
    public void Play_opens_the_frontier_level_at_once()
    {
        using var h = new HomeScreen(p => p.level = 2);
        h.Tap("StartGame");
        Assert.Equal("PlayScene", h.Scene);
        var label = h.D.Engine.Find("GameManager")!.GetComponent<GameManager>()!.Scene.lvlTxt;
        // The play scene is active at once, but its label stays empty until the game has set up
        // the level some frames later.
        h.D.Until(() => label.Text != "");
        Assert.Equal("Level 3", label.Text);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(9999)]
    public void Home_and_play_show_the_same_level_also_for_a_stored_level_past_the_catalogue(int stored)
    {
        // For 9999 both screens must read "Level 10000": the number shown follows the stored level
        // and is not cut down to the size of the catalogue.
        using var h = new HomeScreen(p => p.level = stored);
        string home = h.Manager.levelTxt!.Text;
        Assert.Equal("Level " + (stored + 1), home);

        h.Tap("StartGame");
        var label = h.D.Engine.Find("GameManager")!.GetComponent<GameManager>()!.Scene.lvlTxt;
        h.D.Until(() => label.Text != "");
        Assert.Equal(home, label.Text);
    }

    [Fact]
    public void Leaving_home_flushes_what_the_visit_wrote()
    {
        using var h = new HomeScreen();
        // The key itself has no meaning here; it only makes the store dirty. The test never saves,
        // so a clean store after the tap shows that leaving home did.
        h.D.Engine.Store.SetInt("home-visit", 7);
        Assert.True(h.D.Engine.Store.IsDirty);
        h.Tap("StartGame");
        Assert.False(h.D.Engine.Store.IsDirty);
    }

    [Fact]
    public void Escape_on_home_opens_nothing_and_never_quits()
    {
        using var h = new HomeScreen();
        // A panel opened as a root of its own would raise this count, and the half second after
        // the key gives it time to appear.
        int roots = h.D.Engine.DrawRoots.Count;
        h.D.Press(Key.Escape);
        h.D.Step(0.5f);
        Assert.Equal("HomeScene", h.Scene);
        Assert.False(h.D.Engine.App.QuitRequested);
        Assert.Equal(roots, h.D.Engine.DrawRoots.Count);
    }

    /// <summary>Runs frames until home is the active scene; answers the driver at home's first frame as it would be drawn.</summary>
    static void UntilHome(Driver d, float maxSeconds = 5f) => d.Until(() => d.Engine.Scenes.Active.Name == HomeScene.NAME, maxSeconds);

    static bool HalfOnScreen(Node node) => CanvasRects.HalfOnScreen(node.WorldRect);

    /// <summary>
    /// From home's first frame on, every frame is nearly black or shows the screen's content (the
    /// drawn name and the Play button), never the background alone; after the intro the cover is gone.
    /// </summary>
    static void AssertBlackUntilTheContentIsIn(Driver d)
    {
        var cover = d.Engine.Find("HomeScrnManager")!.GetComponent<HomeScrnManager>()!.coverPanel!;
        // Holds only on home's first frame, before the intro has begun to lift the cover, which is
        // why callers must stop exactly there.
        Assert.True(cover.Node.ActiveInHierarchy && cover.Color.A == 1f, "home does not open in black");
        var title = d.Engine.Find("Logo")!;
        var play = d.Engine.Find("StartGame")!;
        Assert.False(HalfOnScreen(title) || HalfOnScreen(play));
        int shown = 0;
        // Each pass checks the current frame before it runs the next, so the first frame is
        // included. The extra 0.05 s lets the intro finish, so that the cover can be gone by the
        // check after the loop.
        for (float t = 0; t <= HomeScrnManager.INTRO_DURATION + 0.05f; t += Driver.FRAME)
        {
            // An alpha of 0.9 or more counts as black; an inactive cover does not, whatever its
            // colour.
            bool black = cover.Node.ActiveInHierarchy && cover.Color.A >= 0.9f;
            if (!black)
            {
                shown++;
                Assert.True(HalfOnScreen(title) && HalfOnScreen(play), $"at {t:0.000} s the cover is at {cover.Color.A:0.00} over a home without its title or Play button");
            }
            d.Frame();
        }
        // Without this count, a cover that stayed black throughout would pass every check in the
        // loop.
        Assert.True(shown > 5, "the cover never got out of the way");
        Assert.False(cover.Node.ActiveInHierarchy);
    }

    [Fact]
    public void From_the_launch_screen_home_stays_black_until_its_halves_are_in_and_then_fades_up()
    {
        // Uses the ads rig instead of a plain driver because this path runs the launch screen,
        // which also sets up the ads.
        using var rig = new AdsRig();
        GameScenes.Register(rig.Engine.Scenes);
        rig.Engine.Scenes.LoadNow(GameScenes.FIRST);
        UntilHome(rig.D);
        // The frame that built home already shows what its start made of it: coins, level, the cover.
        Assert.Equal("Level 1", rig.Engine.Find("LevelTxt")!.GetComponent<Label>()!.Text);
        AssertBlackUntilTheContentIsIn(rig.D);
    }

    [Fact]
    public void From_the_level_map_home_opens_from_black_as_well()
    {
        using var d = new Driver();
        GameScenes.Register(d.Engine.Scenes);
        d.Engine.Scenes.LoadNow(MapScene.NAME);
        d.Step(0.4f);
        d.Tap(d.Engine.Find("LevelShowBackBtn")!);
        UntilHome(d);
        AssertBlackUntilTheContentIsIn(d);
    }

    [Fact]
    public void From_the_play_screen_the_bars_slide_out_into_black_and_home_opens_from_it()
    {
        using var p = new PlayScreen(FLAT);
        p.D.Tap(p.D.Engine.Find("PlayPauseBtn")!);
        p.D.Step(1f);
        var cover = p.Game.Scene.coverPanel!;
        Node[] bars = [p.D.Engine.Find("TopPanel")!, p.Game.Scene.caseTray!, p.D.Engine.Find("BotBtnPanel")!];
        // The list fixes the positions as they are now. Left as a lazy query it would read the
        // bars again at each comparison and match them with themselves.
        var places = bars.Select(b => b.Position).ToList();
        p.D.Tap(p.D.Engine.Find("PauseBtnHome")!);
        // Until home loads, every frame shows a bar at least half on screen or is nearly black; the
        // bars hold their places for the wait, and home loads as their slide ends.
        float t = 0;
        while (p.D.Engine.Scenes.Active.Name == PlayScene.NAME)
        {
            bool black = cover.Node.ActiveInHierarchy && cover.Color.A >= 0.9f;
            if (!black) Assert.True(bars.Any(HalfOnScreen), $"at {t:0.000} s the cover is at {cover.Color.A:0.00} over a screen without its bars");
            // The small margin absorbs rounding in t, which is a sum of frame lengths, so the
            // frame at the very end of the wait is not held to the resting places.
            if (t < PlayFlow.HOME_WAIT - 0.001f) Assert.Equal(places, bars.Select(b => b.Position));
            // Ends the loop with a failure if home does not load, where it would otherwise run
            // forever.
            Assert.True(t < 2f, "home never loaded");
            p.D.Frame();
            t += Driver.FRAME;
        }
        // Home is due when the wait and the slide have both passed. A load can only be seen on a
        // frame, so up to one frame more is allowed, with 0.001 s for rounding at either end.
        Assert.InRange(t, PlayFlow.HOME_WAIT + GameManager.GoOutAnimationDuration - 0.001f, PlayFlow.HOME_WAIT + GameManager.GoOutAnimationDuration + Driver.FRAME + 0.001f);
        // The loop above stops as soon as home is active, which is the first frame this check
        // needs.
        AssertBlackUntilTheContentIsIn(p.D);
    }
}
