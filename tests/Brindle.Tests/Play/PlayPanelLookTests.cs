/*
 * Builds the play screen or its lesson headless, drives it through its driver, and reads names,
 * rectangles, colours and texts back from the node tree to judge the layout. The tests share a few
 * helpers: Drawn walks only what is shown, Under and AllUnder also reach hidden nodes, and Apart
 * measures the gap between two rectangles. Anything that slides, bounces or fades is either waited
 * out before it is measured or sampled frame by frame, since one early reading would catch it on
 * its way. World y points up, so "under" means a smaller Y.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.CanvasRects;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>Where the play screen's panels and overlays put what they show, read from the tree.</summary>
public class PlayPanelLookTests
{
    /// <summary>The shown nodes of a subtree that draw something, with their names.</summary>
    static IEnumerable<(string Name, Rect Rect)> Drawn(Node node)
    {
        // A hidden node ends the walk for its whole branch, so callers compare only with what a
        // player can see.
        if (!node.ActiveInHierarchy) yield break;
        // A plain container yields nothing itself, but the walk still goes on into its children.
        if (node.GetComponent<Graphic>() != null) yield return (node.Name, node.WorldRect);
        for (int i = 0; i < node.ChildCount; i++)
            foreach (var d in Drawn(node.GetChild(i))) yield return d;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_coin_counter_of_the_win_and_fail_panels_covers_nothing_of_the_top_bar(bool win)
    {
        using var p = new PlayScreen(FLAT);
        GamePanelWithCoinCase panel;
        if (win)
        {
            p.ClearBoard();
            panel = p.Game.Scene.winPanel!;
        }
        else
        {
            p.Lose();
            panel = p.Game.Scene.failPanelObj!;
        }
        var coinCase = panel.coinCase!;
        // The counter must be both shown and free of tweens: measured earlier, its rectangle would
        // be a point on its way rather than its resting place.
        p.D.Until(() => coinCase.ActiveInHierarchy && !Tweens.IsTweening(coinCase), 8f);

        var counter = coinCase.WorldRect;
        // The screen's left edge is at -540 and its top at 960, so a counter starting at X -541
        // fails.
        Assert.True(counter.X >= -540 && counter.YMax <= 960, $"the counter at {counter} leaves the screen");
        var top = p.D.Engine.Find("TopPanel")!;
        Assert.False(Overlap(counter, top.WorldRect), $"the counter at {counter} lies on the top bar at {top.WorldRect}");
        // The bar's own rectangle was checked above; its drawn children are checked one by one
        // because a child may reach beyond its parent's rectangle.
        foreach (var (name, rect) in Drawn(top))
            Assert.False(Overlap(counter, rect), $"the counter at {counter} covers {name} at {rect}");
        foreach (var (name, rect) in Drawn(panel.contentPanel!))
            Assert.False(Overlap(counter, rect), $"the counter at {counter} covers the card's {name} at {rect}");
    }

    /// <summary>The first node of that name under <paramref name="node"/>, shown or not.</summary>
    static Node Under(Node node, string name)
    {
        // Depth first: an earlier child's whole subtree is searched before a later child is looked
        // at. With children A, which holds an X, and then X itself, the X inside A is returned.
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.Name == name) return child;
            if (Under(child, name) is { } found) return found;
        }
        // No match gives null in spite of the return type, and the recursion relies on it to move
        // on to the next child.
        return null!;
    }

    /// <summary>
    /// Yields each parent before its children, hidden ones included, and never the starting node
    /// itself; the tests below use that to tell a face from the text on it.
    /// </summary>
    static IEnumerable<Node> AllUnder(Node node)
    {
        for (int i = 0; i < node.ChildCount; i++)
        {
            yield return node.GetChild(i);
            foreach (var n in AllUnder(node.GetChild(i))) yield return n;
        }
    }

    // Each panel's primary choice, its secondary one and the secondary's face: neutral cream, red only to leave a lost level.
    [Theory]
    [InlineData("GameWinPanel", "PlayWinNextLevelBtn", "PlayBtnWinExit", "Brindle_Btn_WideCream")]
    [InlineData("PausePanel", "PauseExitBtn", "PauseBtnHome", "Brindle_Btn_WideCream")]
    [InlineData("RateUsPanel", "RateUsBtn", "NoRateBtn", "Brindle_Btn_WideCream")]
    [InlineData("GameFailPanel", "PlayBtnFailReviveByAds", "PlayBtnFailExit", "Brindle_Btn_WideRed")]
    public void A_panels_secondary_choice_is_smaller_than_its_primary_quieter_and_last(string panelName, string primaryName, string secondaryName, string face)
    {
        using var p = new PlayScreen(FLAT);
        // The panel is never opened here: Under finds it while hidden, and its rectangles are read
        // from the tree as built.
        var panel = Under(p.D.Engine.Find("PlayCanvas")!, panelName);
        var primary = Under(panel, primaryName).WorldRect;
        var secondary = Under(panel, secondaryName);
        var rect = secondary.WorldRect;
        // Both sides must be strictly smaller; a button as wide as the primary but lower still
        // fails.
        Assert.True(rect.Width < primary.Width && rect.Height < primary.Height, $"{secondaryName} at {rect} is not smaller than {primaryName} at {primary}");
        Assert.Equal(face, secondary.GetComponent<Image>()!.Sprite!.Name);
        var caption = secondary.Find("Label")!.GetComponent<Label>()!;
        Assert.True(caption.FontSize < 56, $"{secondaryName}'s caption is {caption.FontSize}");
        // Stacked under every other choice of its panel.
        foreach (var button in AllUnder(panel).Where(n => n != secondary && n.GetComponent<Button>() != null))
            Assert.True(button.WorldRect.Y > rect.YMax, $"{button.Name} at {button.WorldRect} is not above {secondaryName} at {rect}");
    }

    [Fact]
    public void On_every_panel_a_line_on_a_pill_or_a_button_face_is_a_button_and_the_subtitles_are_plain_text()
    {
        using var p = new PlayScreen(FLAT);
        var canvas = p.D.Engine.Find("PlayCanvas")!;
        foreach (var name in new[] { "GameWinPanel", "GameFailPanel", "PausePanel", "RateUsPanel" })
        {
            // One warm dim behind every panel.
            Assert.Equal(Palette.BACKDROP, Under(canvas, name).GetComponent<Image>()!.Color);
            // Only the card is walked, so the dim image on the panel node itself is not taken for
            // a face.
            var card = Under(canvas, name).Find("Content")!;
            foreach (var node in AllUnder(card))
            {
                string? sprite = node.GetComponent<Image>()?.Sprite?.Name;
                // The pill counts by its exact name, the button faces by their prefix, so a new
                // sprite starting with Brindle_Btn_ falls under the rule without a change here.
                bool looksPressable = sprite != null && (sprite == "Brindle_Panel_Pill" || sprite.StartsWith("Brindle_Btn_", StringComparison.Ordinal));
                // The label has to sit below the node, not on it. A face with no text under it
                // passes even without a Button.
                bool holdsText = AllUnder(node).Any(n => n.GetComponent<Label>() != null);
                Assert.False(looksPressable && holdsText && node.GetComponent<Button>() == null, $"{name}'s {node.Name} looks like a button and is none");
            }
        }
        // A null text leaves the wording unchecked: those two lines need only be a Label without
        // an Image.
        foreach (var (panel, subtitle, text) in new[] { ("GameFailPanel", "RecallMessage", "Keep playing?"), ("GameWinPanel", "LevelText", null), ("PausePanel", "LevelText", null) })
        {
            // The panel is found first because LevelText occurs in two of them; a search from the
            // canvas would return the same one for both.
            var line = Under(Under(canvas, panel), subtitle);
            Assert.NotNull(line.GetComponent<Label>());
            if (text != null) Assert.Equal(text, line.GetComponent<Label>()!.Text);
            Assert.Null(line.GetComponent<Image>());
        }
    }

    /// <summary>The first level and eleven flat ones: every booster unlocks on one of them.</summary>
    static readonly string TWELVE = FirstAndFlat(11);

    /// <summary>
    /// The unlock caption, the lesson's caption and the missing-video note are all read through
    /// this, so each must keep its Label on a child named Text.
    /// </summary>
    static Label CaptionText(Node pill) => pill.Find("Text")!.GetComponent<Label>()!;

    /// <summary>The unlock hand's fingertip on the canvas, from the hand's rectangle.</summary>
    static Vector2 Fingertip(Node hand) => hand.WorldRect.Min + PlayScene.HAND_TIP * hand.LossyScale;

    [Theory]
    [InlineData(BoosterUnlockLogic.Undo_Unlock_Lvl, "PlayBtnUndo", "PlayUndoBoosterBtn", "New: Undo takes back your last move")]
    [InlineData(BoosterUnlockLogic.Hint_Unlock_Lvl, "PlayBtnHint", "PlayHintBoosterBtn", "New: Hint finds a match for you")]
    [InlineData(BoosterUnlockLogic.Refresh_Unlock_Lvl, "PlayBtnRefresh", "PlayRefreshBoosterBtn", "New: Refresh shuffles the board")]
    public void An_unlock_says_what_the_booster_does_and_its_hand_points_at_the_button_never_over_its_badge(int level, string button, string badge, string caption)
    {
        using var p = new PlayScreen(TWELVE, level: level);
        // Undo's unlock is awaited only after a piece has been tapped; the other two are awaited
        // without a move.
        if (level == BoosterUnlockLogic.Undo_Unlock_Lvl) p.TapType(1);
        p.D.Until(() => p.D.Engine.Find("BoosterUnlock") != null, 2f);

        var pill = p.D.Engine.Find("BoosterCaption")!;
        Assert.Equal(caption, CaptionText(pill).Text);
        // The caption fades in with the cover, in the clear band under its button: off the board, the
        // case, every piece and every booster button, and on the screen.
        Assert.True(pill.GetComponent<Image>()!.Color.A < 1f);
        // The extra 0.05 s carries the clock past the end of the fade, so the alpha can be
        // compared with exactly 1.
        p.D.Step(Caption.FADE_IN + 0.05f);
        Assert.Equal(1f, pill.GetComponent<Image>()!.Color.A);
        var booster = p.D.Engine.Find(button)!;
        var at = pill.WorldRect;
        // The caption's top may touch the button's lower edge but not pass it, and their
        // horizontal spans must overlap. A button from 100 to 300 and a caption from 250 to 600
        // pass, since 250 < 300 and 600 > 100.
        Assert.True(at.YMax <= booster.WorldRect.Y && at.X < booster.WorldRect.XMax && at.XMax > booster.WorldRect.X, $"the caption at {at} is not under its button at {booster.WorldRect}");
        // The part shared with the screen keeps the caption's full width and height only if the
        // caption lies wholly inside.
        Assert.True(Rect.Intersect(at, Screen).Width == at.Width && Rect.Intersect(at, Screen).Height == at.Height, $"the caption at {at} leaves the screen");
        foreach (var clear in new[] { p.Game.Scene.boardPanel, p.Game.Scene.playCasePanel, p.Game.Scene.caseTray!, p.Game.Scene.undoBtn!.Node, p.Game.Scene.hintBtn!.Node, p.Game.Scene.refreshBtn!.Node })
            Assert.False(Overlap(at, clear.WorldRect), $"the caption at {at} lies over {clear.Name} at {clear.WorldRect}");
        var pieces = new List<PlayPieceBtn>();
        p.Game.Node.Parent!.GetComponentsInChildren(pieces);
        // Without a piece the loop below would pass having checked nothing.
        Assert.NotEmpty(pieces);
        foreach (var piece in pieces.Where(v => v.Node.ActiveInHierarchy))
            Assert.False(Overlap(at, piece.Node.WorldRect), $"the caption at {at} lies over a piece at {piece.Node.WorldRect}");

        var count = p.D.Engine.Find(badge)!;
        var hand = p.D.Engine.Find("HandPointDown")!;
        // The badge draws over the hand wherever they meet.
        Assert.Same(count.Parent, booster);
        // Sibling indexes compare only under one parent, where the later sibling is drawn on top;
        // the badge is the button's child and so rises with it.
        Assert.True(booster.SiblingIndex > hand.SiblingIndex && booster.Parent == hand.Parent);
        // Through a whole bounce of the hand its fingertip stays off the badge, and at the bounce's foot it touches the button's face.
        float nearest = float.MaxValue;
        for (int i = 0; i < 45; i++)
        {
            p.D.Frame();
            Assert.False(count.WorldRect.Contains(Fingertip(hand)), $"the finger at {Fingertip(hand)} is on the badge at {count.WorldRect}");
            // The hand moves, so the smallest distance of the bounce is kept; a single frame could
            // catch the finger far from the button.
            nearest = MathF.Min(nearest, Vector2.Distance(Fingertip(hand), booster.WorldCenter));
        }
        // Half the button's size is the distance from its centre to an edge: were the size 200, a
        // nearest distance of 99 would pass and 100 fail.
        Assert.True(nearest < PlayScene.BOOSTER_SIZE / 2, $"the finger never comes nearer than {nearest} to the button's centre");
    }

    [Fact]
    public void An_unlock_holds_the_banner_back_until_its_booster_is_used()
    {
        using var p = new PlayScreen(TWELVE, level: BoosterUnlockLogic.Hint_Unlock_Lvl, waitForLayers: false);
        p.LoadRewardedVideo();
        // The banner has to be up first, or its absence during the unlock would prove nothing.
        Assert.NotNull(p.Network.BannerCard);
        p.D.Until(() => p.D.Engine.Find("BoosterUnlock") != null, 4f);
        Assert.Null(p.Network.BannerCard);
        p.TapType(1);
        p.TapType(1);
        // Both flights end before the hint is pressed.
        p.Settle();
        p.D.Tap(p.Game.Scene.hintBtn!.Node);
        Assert.Null(p.D.Engine.Find("BoosterUnlock"));
        Assert.NotNull(p.Network.BannerCard);
    }

    /// <summary>How far apart two rectangles lie: 0 when they touch or overlap.</summary>
    static float Apart(Rect a, Rect b)
    {
        // At most one difference is positive, and both are negative when the spans overlap, which
        // the outer Max turns into 0. For spans 0 to 10 and 13 to 20 the gap is max(0 - 20, 13 -
        // 10) = 3; with a vertical gap of 4 the result is 5.
        float dx = MathF.Max(0, MathF.Max(a.X - b.XMax, b.X - a.XMax));
        float dy = MathF.Max(0, MathF.Max(a.Y - b.YMax, b.Y - a.YMax));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    [Fact]
    public void The_lesson_s_caption_sits_beside_the_hand_and_says_each_step_then_a_word_of_praise_ends_it()
    {
        using var lesson = PlayScreen.Lesson();
        var (d, game, tutorial) = (lesson.D, lesson.Game, lesson.Tutorial);
        var pill = d.Engine.Find("TutorialCaption")!;
        // Indexed by step, so it needs an entry for each of TutorialManager.STEPS, in tapping
        // order.
        string[] said = ["Tap the apple", "Two more", "One more", "Three alike vanish!\nNow the leaf", "Two more", "One more"];
        // It names what it points at: the first level's fixed cells are three apples, then three leaves.
        Assert.All(tutorial.P, (piece, i) => Assert.Equal("Brindle_PlayObject/Brindle_PlayObject" + (i < 3 ? 1 : 2), piece.icon.SpriteName));
        var keepClear = new[] { d.Engine.Find("TopPanel")!, game.Scene.caseTray!, game.Scene.playCasePanel };
        for (int step = 0; step < TutorialManager.STEPS; step++)
        {
            // Read before the tap below sends the piece off to the case.
            var pointed = tutorial.P[step].Node.WorldRect;
            // Through its fade in and a whole bounce of the hand, it stays beside the hand and off it.
            float nearest = float.MaxValue;
            for (int f = 0; f < 45; f++)
            {
                d.Frame();
                var at = pill.WorldRect;
                var hand = tutorial.HandPointUp!.WorldRect;
                Assert.False(Overlap(at, hand), $"step {step}: the caption at {at} covers the hand at {hand}");
                Assert.False(Overlap(at, pointed), $"step {step}: the caption at {at} covers the piece at {pointed}");
                nearest = MathF.Min(nearest, Apart(at, hand));
            }
            var rect = pill.WorldRect;
            Assert.Equal(said[step], CaptionText(pill).Text);
            Assert.Equal(1f, CaptionText(pill).Color.A);
            Assert.True(nearest <= 40f, $"step {step}: the caption at {rect} comes no nearer than {nearest:0} to the hand");
            Assert.True(Rect.Intersect(rect, Screen).Width == rect.Width && Rect.Intersect(rect, Screen).Height == rect.Height, $"step {step}: the caption at {rect} leaves the screen");
            foreach (var node in keepClear) Assert.False(Overlap(rect, node.WorldRect), $"step {step}: the caption at {rect} lies over {node.Name}");
            d.Tap(tutorial.P[step].Node);
            // The third and sixth taps each complete a triple, so landing is not enough: the
            // removal must end too before the next step is measured.
            d.Until(() => game.Case.movingPieceCount == 0 && !game.Case.tripleDestroyFlag);
        }
        // The dim has gone; the praise shows over the case the lesson emptied, then goes too.
        Assert.False(tutorial.tutorialPanel.Node.ActiveSelf);
        Assert.Equal("Great!", CaptionText(pill).Text);
        Assert.True(pill.ActiveSelf && Vector2.Distance(pill.WorldCenter, game.Scene.playCasePanel.WorldCenter) < 1f);
        // Fade in, hold and fade out in full, with a small margin, after which the node can no
        // longer be found.
        d.Step(Caption.FADE_IN + TutorialManager.DONE_SECONDS + Caption.FADE_OUT + 0.05f);
        Assert.Null(d.Engine.Find("TutorialCaption"));
    }

    [Fact]
    public void A_video_gone_when_its_revive_is_pressed_is_said_on_the_card_and_the_panel_stays_for_its_other_choices()
    {
        using var p = new PlayScreen(FLAT);
        // The video is loaded before the loss, so that the flag cleared below takes away one that
        // was there.
        p.LoadRewardedVideo();
        p.Lose();
        Assert.Null(p.D.Engine.Find("NoVideoNote"));

        // The network reports its video gone in the frame of the press.
        Corvane.Ads.AdsManager.instance.isRewardedVideoAvailable = false;
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByAds")!);
        var note = p.D.Engine.Find("NoVideoNote")!;
        Assert.Equal(PlayBtnFailReviveByAds.NO_VIDEO, CaptionText(note).Text);
        var card = p.Game.Scene.failPanelObj!.contentPanel!.WorldRect;
        // Two opposite corners inside the card put the whole upright rectangle inside it.
        Assert.True(card.Contains(note.WorldRect.Min) && card.Contains(note.WorldRect.Max), "the note lies off the card");
        // Only the buttons must stay uncovered; the note may lie over other parts of the card.
        foreach (var (name, rect) in Drawn(p.Game.Scene.failPanelObj.contentPanel))
            if (name.StartsWith("PlayBtn", StringComparison.Ordinal)) Assert.False(Overlap(note.WorldRect, rect), $"the note covers {name}");

        // It fades away on its own; nothing else happened, and the other buttons still lead on.
        p.D.Step(PlayBtnFailReviveByAds.NO_VIDEO_SECONDS + Caption.FADE_OUT + 0.1f);
        Assert.Null(p.D.Engine.Find("NoVideoNote"));
        Assert.True(p.Game.Scene.failPanel!.ActiveSelf);
        Assert.Equal(7, p.Game.Case.piecesInCase.Count);
        // Kept to recognise the restart, which shows as Game.Board becoming another object.
        var lost = p.Board;
        p.D.Tap(p.D.Engine.Find("PlayBtnFailRestart")!);
        p.D.Until(() => p.Game.Board != lost, 5f);
    }

    [Fact]
    public void With_a_video_ready_the_video_revive_shows_no_note()
    {
        using var p = new PlayScreen(FLAT);
        p.LoadRewardedVideo();
        p.Lose();
        // Makes sure a reward is on offer before the press, so that the missing note is down to
        // the video and not to chance.
        Assert.True(Corvane.Ads.AdsManager.instance.IsRewardAvailable());
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByAds")!);
        Assert.NotNull(p.D.Engine.Find("LocalAdRewardedVideo"));
        Assert.Null(p.D.Engine.Find("NoVideoNote"));
    }
}
