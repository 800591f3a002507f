/*
 * Checks the level map by driving it on the headless engine: each test opens a MapScreen, sends
 * taps, keys, drags or wheel turns, advances time and reads the resulting nodes, scene and player
 * data. Progress is set up in the callback given to MapScreen, while settle: false leaves the
 * opening fade and scroll running so that a test can watch them. Levels are counted from zero in
 * the data and from one on the buttons. PlayerData.Instance, Store and Tweens are reached
 * statically, so setup and assertions act on the same state as the scene. Time moves only through
 * the driver's steps, which lets a test look just before and just after a change.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;

namespace Brindle.Tests.Scenes;

/// <summary>The level map on the headless engine, used through the pointer and keys as a player would.</summary>
public class MapSceneTests
{
    /// <summary>
    /// Goes by the sprite's name, not by whether the node is active, because an unearned star is
    /// still shown on an open level. A star with no sprite counts as unlit.
    /// </summary>
    static bool Lit(Image star) => star.Sprite?.Name == LevelShowItem.STAR_ON_SPRITE;

    [Fact]
    public void A_fresh_install_shows_only_the_first_number_and_locks_the_rest()
    {
        // Twelve levels at three stars each give the 36 in the header.
        using var m = new MapScreen(12);
        Assert.Equal(12, m.Manager.Count);
        Assert.Equal("0/36", m.Manager.starCountTxt!.Text);
        var first = m.Item(0);
        Assert.Equal("1", first.lvlTxt!.Text);
        Assert.False(first.lockImg!.Node.ActiveSelf);
        Assert.True(first.star1!.Node.ActiveSelf);
        foreach (var item in m.Shown())
        {
            if (item.level == 0) continue;
            Assert.Equal("", item.lvlTxt!.Text);
            Assert.True(item.lockImg!.Node.ActiveSelf);
            Assert.False(item.star1!.Node.ActiveSelf || item.star2!.Node.ActiveSelf || item.star3!.Node.ActiveSelf);
        }
    }

    [Fact]
    public void Tapping_a_locked_level_shakes_it_and_refuses_with_the_sound()
    {
        using var m = new MapScreen(12);
        var locked = m.Item(2);
        // The resting place has to be read before the tap, since the shake moves the node itself.
        var rest = locked.Node.LocalPosition;
        m.Tap(2);
        Assert.Equal("Brindle_Refuse", m.D.Engine.Audio.LastPlayed);
        m.D.Step(0.1f);
        Assert.NotEqual(rest, locked.Node.LocalPosition);
        // By now 0.4 s have passed since the tap, and the shake must have brought the button back
        // to within 0.01 units of its place.
        m.D.Step(0.3f);
        Assert.True(Vector2.Distance(rest, locked.Node.LocalPosition) < 0.01f);
        // One more second goes well past the 0.45 s within which an open level changes the scene,
        // so a change that was only delayed would show up here.
        m.D.Step(1f);
        Assert.Equal("MapScene", m.Scene);
        Assert.Equal(-1, PlayerData.Instance!.requestLevel);
    }

    [Fact]
    public void With_sound_off_a_locked_level_refuses_in_silence()
    {
        using var m = new MapScreen(12, p => p.soundStatus = false);
        // Comparing play counts from before and after the tap catches a sound of any name.
        int before = m.D.Engine.Audio.PlayCount;
        var rest = m.Item(1).Node.LocalPosition;
        m.Tap(1);
        m.D.Step(0.1f);
        Assert.NotEqual(rest, m.Item(1).Node.LocalPosition);
        Assert.Equal(before, m.D.Engine.Audio.PlayCount);
    }

    [Fact]
    public void Tapping_the_first_level_on_a_fresh_install_plays_the_frontier_after_the_fade()
    {
        using var m = new MapScreen(12);
        m.Tap(0);
        // The frontier is played with requestLevel left at -1; only a replay puts a level number
        // there.
        Assert.Equal(-1, PlayerData.Instance!.requestLevel);
        // The scene change is bracketed: at 0.3 s the map is still loaded, and by 0.45 s the play
        // screen has replaced it.
        m.D.Step(0.3f);
        Assert.Equal("MapScene", m.Scene);
        m.D.Step(0.15f);
        Assert.Equal("PlayScene", m.Scene);
        Assert.Equal(0, PlayerData.Instance!.GetPlayingLevel());
    }

    [Fact]
    public void A_level_completed_with_no_star_lights_none_and_replays_after_the_fade()
    {
        using var m = new MapScreen(12, p =>
        {
            // With level at 3, indexes 0 to 2 are completed, 3 is the frontier labelled "4", and 4
            // is locked with an empty label. Index 1 has zero stars yet counts as completed, so it
            // keeps its number and can be replayed.
            p.level = 3;
            p.setStarOfLevel(0, 3);
            p.setStarOfLevel(1, 0);
            p.setStarOfLevel(2, 2);
        });
        var none = m.Item(1);
        Assert.Equal("2", none.lvlTxt!.Text);
        Assert.False(Lit(none.star1!) || Lit(none.star2!) || Lit(none.star3!));
        Assert.True(Lit(m.Item(0).star1!) && Lit(m.Item(0).star2!) && Lit(m.Item(0).star3!));
        Assert.True(Lit(m.Item(2).star1!) && Lit(m.Item(2).star2!) && !Lit(m.Item(2).star3!));
        Assert.Equal("4", m.Item(3).lvlTxt!.Text);
        Assert.Equal("", m.Item(4).lvlTxt!.Text);

        m.Tap(1);
        // The request is stored at the tap, before the fade ends, so that the play screen finds it
        // when it loads.
        Assert.Equal(1, PlayerData.Instance!.requestLevel);
        m.D.Step(0.3f);
        Assert.Equal("MapScene", m.Scene);
        Assert.True(m.Manager.coverPanel!.Color.A > 0.9f);
        m.D.Step(0.15f);
        Assert.Equal("PlayScene", m.Scene);
        Assert.Equal(1, PlayerData.Instance!.GetPlayingLevel());
    }

    [Fact]
    public void Tapping_the_frontier_after_some_wins_plays_it_not_a_replay()
    {
        using var m = new MapScreen(12, p =>
        {
            p.level = 2;
            p.setStarOfLevel(0, 1);
            p.setStarOfLevel(1, 1);
        });
        // A leftover request is planted after the map has opened. The tap on the frontier must
        // reset it to -1, otherwise level index 5 would stay requested; without this line the
        // assertion could pass on the initial value.
        PlayerData.Instance!.requestLevel = 5;
        m.Tap(2);
        Assert.Equal(-1, PlayerData.Instance!.requestLevel);
        m.D.Step(0.45f);
        Assert.Equal("PlayScene", m.Scene);
    }

    [Theory]
    [InlineData(100, 300)]
    [InlineData(37, 111)]
    public void The_header_shows_the_stars_earned_out_of_three_per_level(int levels, int possible)
    {
        using var m = new MapScreen(levels, p =>
        {
            p.level = 3;
            // The stars add up to 3 + 2 + 0 = 5, while the second number depends on the catalogue
            // alone: 37 levels make 111.
            p.AddStar(0, 3);
            p.AddStar(1, 2);
            p.AddStar(2, 0);
        });
        Assert.Equal("5/" + possible, m.Manager.starCountTxt!.Text);
    }

    [Fact]
    public void At_level_25_of_100_the_list_jumps_to_the_top_and_scrolls_to_it_over_2_5_s_passing_it_first()
    {
        using var m = new MapScreen(100, p => p.level = 25, settle: false);
        var scroll = m.Manager.scrollRect!;
        m.D.Frame();
        Assert.True(scroll.VerticalNormalizedPosition > 0.97f, $"was {scroll.VerticalNormalizedPosition}");
        float target = m.Manager.PositionCentring(25);
        // The target must lie clear of both ends, so that the list can centre the level and still
        // has room to overshoot.
        Assert.InRange(target, 0.05f, 0.95f);
        // OutBack passes the target before it settles on it.
        m.D.Step(2f);
        // The position runs from 1 at the top to 0 at the bottom, so a scroll that starts at the
        // top has passed its target once the value is below it.
        Assert.True(scroll.VerticalNormalizedPosition < target - 0.005f, $"was {scroll.VerticalNormalizedPosition}, target {target}");
        Assert.True(Tweens.IsTweening(scroll));
        m.D.Step(0.52f);
        Assert.Equal(target, scroll.VerticalNormalizedPosition, 3);
        Assert.False(Tweens.IsTweening(scroll));
    }

    [Theory]
    // The first levels, those that once opened at the top out of sight, and on to the last.
    [InlineData(150, 0)]
    [InlineData(150, 6)]
    [InlineData(150, 7)]
    [InlineData(150, 12)]
    [InlineData(150, 19)]
    [InlineData(12, 11)]
    [InlineData(100, 20)]
    [InlineData(100, 25)]
    [InlineData(150, 38)]
    [InlineData(150, 75)]
    [InlineData(150, 142)]
    [InlineData(150, 146)]
    [InlineData(150, 149)]
    public void After_its_scroll_the_current_level_stands_whole_in_the_view_in_the_middle_or_with_the_list_at_an_end(int levels, int latest)
    {
        using var m = new MapScreen(levels, p => p.level = latest, settle: false);
        var scroll = m.Manager.scrollRect!;
        m.D.Frame();
        // Every opening starts from the top.
        Assert.True(scroll.VerticalNormalizedPosition > 0.97f, $"was {scroll.VerticalNormalizedPosition}");
        m.D.Step(LvlSceneManager.scrollDuration + 0.05f);
        Assert.False(Tweens.IsTweening(scroll));

        var view = scroll.Viewport!.WorldRect;
        var header = m.D.Engine.Find("Header")!.WorldRect;
        // The list is clipped to the view, and the view starts where the header ends.
        Assert.NotNull(scroll.Viewport.GetComponent<RectMask>());
        // World Y grows upwards: the header's Y is its lower edge and the view's YMax its upper
        // edge.
        Assert.True(header.Y >= view.YMax - 0.01f, $"header {header} reaches into the view {view}");

        var button = m.Item(latest).Node.WorldRect;
        Assert.True(button.Y >= view.Y && button.YMax <= view.YMax, $"level {latest + 1} at {button}, view {view}");
        // In the middle, unless the list stands at an end where the middle cannot be reached.
        float position = scroll.VerticalNormalizedPosition;
        // Three outcomes are allowed. At the top the button may stand above the middle, with half
        // a unit of slack; between the ends its centre must match the view's after rounding to
        // whole units; at the bottom it must stand below the middle.
        if (position >= 1f) Assert.True(button.Center.Y >= view.Center.Y - 0.5f, $"the list at its top with level {latest + 1} below the middle");
        else if (position > 0f) Assert.Equal(view.Center.Y, button.Center.Y, 0);
        else Assert.True(button.Center.Y < view.Center.Y, "the list at its end, with the last level below the middle");
        AssertNoButtonCutByTheHeader(m, view);
    }

    static void AssertNoButtonCutByTheHeader(MapScreen m, Rect view)
    {
        foreach (var item in m.Shown())
        {
            var r = item.Node.WorldRect;
            // Only a button straddling the edge fails. With the edge at 500, one from 450 to 550
            // is cut, while one from 500 to 600 is wholly outside the view and passes.
            Assert.False(r.Y < view.YMax && r.YMax > view.YMax, $"level {item.level + 1} at {r} is cut by the header's edge at {view.YMax}");
        }
    }

    [Fact]
    public void A_drag_during_the_opening_scroll_takes_the_list_over()
    {
        using var m = new MapScreen(150, p => p.level = 75, settle: false);
        var scroll = m.Manager.scrollRect!;
        m.D.Step(0.5f);
        Assert.True(Tweens.IsTweening(scroll));
        var at = scroll.Viewport!.WorldCenter + new Vector2(400, 0);
        m.D.Engine.Pointer.Press(at);
        m.D.Frame();
        for (int i = 1; i <= 5; i++)
        {
            // The pointer goes down 200 units in five moves, pulling the list back towards its
            // top, against the direction of the opening scroll.
            m.D.Engine.Pointer.Move(at - new Vector2(0, 40 * i));
            m.D.Frame();
        }
        m.D.Engine.Pointer.Release(at - new Vector2(0, 200));
        m.D.Frame();
        Assert.False(Tweens.IsTweening(scroll));
        float left = scroll.VerticalNormalizedPosition;
        m.D.Step(3f);
        // A surviving opening scroll would carry the list on down and lower the position, so the
        // value may only stay or rise after the release.
        Assert.True(scroll.VerticalNormalizedPosition >= left, "the opening scroll went on after the drag");
    }

    [Fact]
    public void The_wheel_and_a_drag_move_the_list_and_a_drag_over_a_button_does_not_tap_it()
    {
        using var m = new MapScreen(100);
        var scroll = m.Manager.scrollRect!;
        var between = scroll.Viewport!.WorldCenter;
        m.D.Engine.Pointer.Wheel(between, -2);
        m.D.Frame();
        float afterWheel = scroll.VerticalNormalizedPosition;
        Assert.True(afterWheel < 1f);

        // The button's place is read after the wheel has moved the list; an earlier reading would
        // press in the wrong spot.
        var start = m.Item(3).Node.WorldCenter;
        m.D.Engine.Pointer.Press(start);
        m.D.Frame();
        for (int i = 1; i <= 10; i++)
        {
            m.D.Engine.Pointer.Move(start + new Vector2(0, 40 * i));
            m.D.Frame();
        }
        m.D.Engine.Pointer.Release(start + new Vector2(0, 400));
        m.D.Frame();
        // Dragging up by 400 units moves the list further down, which lowers the position below
        // what the wheel left.
        Assert.True(scroll.VerticalNormalizedPosition < afterWheel);
        m.D.Step(1f);
        Assert.Equal("MapScene", m.Scene);
        Assert.Equal(-1, PlayerData.Instance!.requestLevel);
    }

    [Fact]
    public void The_back_button_fades_to_black_then_goes_home()
    {
        using var m = new MapScreen(12);
        m.D.Tap(m.D.Engine.Find("LevelShowBackBtn")!);
        m.D.Step(0.3f);
        Assert.Equal("MapScene", m.Scene);
        m.D.Step(0.15f);
        Assert.Equal("HomeScene", m.Scene);
    }

    [Fact]
    public void Escape_goes_home_like_the_back_button()
    {
        using var m = new MapScreen(12);
        m.D.Press(Key.Escape);
        m.D.Step(0.3f);
        Assert.Equal("MapScene", m.Scene);
        m.D.Step(0.15f);
        Assert.Equal("HomeScene", m.Scene);
    }

    [Fact]
    public void The_cover_fades_in_from_black_and_then_gets_out_of_the_way()
    {
        using var m = new MapScreen(12, settle: false);
        m.D.Frame();
        var cover = m.Manager.coverPanel!;
        Assert.True(cover.Node.ActiveSelf);
        Assert.True(cover.Color.A > 0.8f);
        m.D.Step(0.35f);
        Assert.False(cover.Node.ActiveSelf);
    }

    [Fact]
    public void Escape_while_the_map_fades_in_fades_back_to_black_with_no_flash_of_the_map()
    {
        using var m = new MapScreen(12, settle: false);
        m.D.Step(0.1f);
        var cover = m.Manager.coverPanel!;
        // Makes sure that Escape arrives while the cover is partly transparent, with the fade in
        // still under way.
        Assert.InRange(cover.Color.A, 0.05f, 0.95f);
        m.D.Press(Key.Escape);
        // The cover is checked on each frame until the scene changes, because the end of the fade
        // in normally deactivates it and must not do so during the fade out.
        while (m.Scene == MapScene.NAME)
        {
            Assert.True(cover.Node.ActiveInHierarchy, "the fade in hid the cover halfway through the fade to black");
            m.D.Frame();
        }
        Assert.Equal("HomeScene", m.Scene);
    }

    [Fact]
    public void Past_the_catalogue_the_map_lists_the_levels_reached_and_the_next_and_keeps_few_rows_while_scrolling_through_them()
    {
        const int reached = 999;
        using var m = new MapScreen(150, p =>
        {
            p.level = reached;
            for (int i = 0; i < reached; i++) p.setStarOfLevel(i, i % 4);
            // The total is stored separately from the stars of each level, so it is set here to
            // match them. For 999 levels it is 249 full cycles of 0+1+2+3 plus 0+1+2, or 1497, and
            // the header reads 1497/3003.
            Store.SetInt(PlayerData.totalStarPref, int.Parse(StarsUpTo(reached)));
        });
        var manager = m.Manager;
        // Level 1000 is the one to play, 1001 the next, locked.
        Assert.Equal(reached + 2, manager.Count);
        Assert.Equal(StarsUpTo(reached) + "/" + 3 * (reached + 2), manager.starCountTxt!.Text);

        var scroll = manager.scrollRect!;
        var view = scroll.Viewport!.WorldRect;
        // The most rows that may exist at once: those that fit the view, rounded up, the spare
        // rows on both sides, and two more for rows partly in view at the edges. A view 1000 high
        // with a pitch of 300 would count 4 for the first part.
        int bound = (int)MathF.Ceiling(view.Height / manager.rowPitch) + 2 * LvlSceneManager.ROWS_BEYOND_VIEW + 2;
        int rowsMade = 0;
        var seen = new HashSet<int>();
        // No scroll tween may move the list during the walk, which starts at the top because the
        // wheel turns below only go down.
        Tweens.Kill(scroll);
        scroll.VerticalNormalizedPosition = 1f;
        while (true)
        {
            m.D.Frame();
            rowsMade = Math.Max(rowsMade, manager.mainPanel!.ChildCount);
            foreach (var item in m.Shown())
            {
                var r = item.Node.WorldRect;
                // Spare rows outside the view are passed over, so a level counts as seen only when
                // it has really come into view.
                if (r.Y > view.YMax || r.YMax < view.Y) continue;
                seen.Add(item.level);
                Assert.Equal(item.level <= reached ? (item.level + 1).ToString() : "", item.lvlTxt!.Text);
                // Completed levels carry 0 to 3 stars and the others -1: index 7 has three lit,
                // index 8 has 0 and none lit, index 999 has -1.
                int stars = item.level < reached ? item.level % 4 : -1;
                Assert.Equal(stars, item.star);
                Assert.Equal(new[] { stars > 0, stars > 1, stars > 2 }, new[] { Lit(item.star1!), Lit(item.star2!), Lit(item.star3!) });
            }
            // The end is tested after the buttons have been read, so the last stretch of the list
            // is checked before the loop stops.
            if (scroll.VerticalNormalizedPosition <= 0f) break;
            m.D.Engine.Pointer.Wheel(view.Center, -3);
        }
        // All 1001 levels must have appeared, which shows that no wheel step skipped a row while
        // few rows were kept.
        Assert.Equal(reached + 2, seen.Count);
        Assert.InRange(rowsMade, 1, bound);
    }

    static string StarsUpTo(int levels) => Enumerable.Range(0, levels).Sum(i => i % 4).ToString();
}
