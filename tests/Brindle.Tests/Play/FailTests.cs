using System.Numerics;
using Brindle.Platform;
using Brindle.Play;
using Brindle.Progress;
using Brindle.Scenes;
using Brindle.Shell;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Play;

/// <summary>Losing a level and the revives, on the play screen.</summary>
public class FailTests
{
    /// <summary>
    /// Finding the node by name is the whole check; its active flag is not read here.
    /// </summary>
    static bool Shown(PlayScreen p, string name) => p.D.Engine.Find(name) != null;

    [Fact]
    public void The_coin_box_slides_in_from_1000_to_the_left_over_half_a_second_after_the_panel()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3, 4 }) p.TapType(type);
        var box = p.Game.Scene.failPanelObj!.coinCase!;
        p.D.Until(() => box.ActiveSelf, 5f);
        var path = new List<float> { box.Position.X };
        for (float t = 0; t < 0.6f; t += Driver.FRAME)
        {
            p.D.Frame();
            path.Add(box.Position.X);
        }
        float end = path[^1];
        // Starts 1000 left of where it stops, and gets there on the InOutBack curve in 0.5 s.
        Assert.Equal(end - 1000f, path[0], 1f);
        for (int i = 1; i <= 30; i++)
            Assert.Equal(end - 1000f * (1 - Easing.Evaluate(Ease.InOutBack, i / 30f)), path[i], 1f);
    }

    [Theory]
    // A video ready: the free revive; none, online all the same: the coins, which the player has.
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_loss_offers_the_video_revive_only_while_a_video_is_ready_and_else_the_coin_revive_that_works(bool videoReady)
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.coins = 400;
        if (videoReady) p.LoadRewardedVideo();
        p.Lose();
        Assert.True(p.D.Engine.Device.NetworkReachable);
        Assert.Contains(p.D.Lines, l => l.Text == "Lose game");
        Assert.Equal(videoReady, Shown(p, "PlayBtnFailReviveByAds"));
        Assert.Equal(!videoReady, Shown(p, "PlayBtnFailReviveByGold"));
        Assert.True(p.Game.Scene.playTimer.pause);
        Assert.All(p.Game.Case.piecesInCase, e => Assert.True(e.piece.coverPanel.Node.ActiveSelf));
        if (videoReady) return;

        // The button offered does what it says.
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
        p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing, 6f);
        Assert.Equal(300, PlayerData.Instance.coins);
        Assert.Equal(4, p.Game.Case.piecesInCase.Count);
    }

    [Fact]
    public void A_video_that_becomes_ready_while_the_coin_revive_is_offered_leaves_that_offer_standing()
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.coins = 100;
        p.Lose();
        Assert.True(Shown(p, "PlayBtnFailReviveByGold"));
        p.LoadRewardedVideo();
        Assert.True(Corvane.Ads.AdsManager.instance.IsRewardAvailable());
        p.D.Step(1f);
        Assert.False(Shown(p, "PlayBtnFailReviveByAds"));
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
        p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing, 6f);
        Assert.Equal(0, PlayerData.Instance.coins);
    }

    /// <summary>How the video the fail panel offers stops being ready: its network says so between two frames, or in the frame of the press, or the video is closed before its end.</summary>
    public enum Gone { BetweenFrames, WithThePress, ClosedEarly }

    [Theory]
    [InlineData(Gone.BetweenFrames)]
    [InlineData(Gone.WithThePress)]
    [InlineData(Gone.ClosedEarly)]
    public void A_video_that_stops_being_ready_while_offered_gives_way_to_the_coin_revive_with_a_word_why(Gone gone)
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.coins = 150;
        p.LoadRewardedVideo();
        p.Lose();
        var ads = Corvane.Ads.AdsManager.instance;
        var video = p.D.Engine.Find("PlayBtnFailReviveByAds")!;
        switch (gone)
        {
            case Gone.BetweenFrames:
                // The network's own report, as it writes it where it arrives.
                ads.isRewardedVideoAvailable = false;
                p.D.Frame();
                break;
            case Gone.WithThePress:
                ads.isRewardedVideoAvailable = false;
                p.D.Tap(video);
                Assert.Null(p.D.Engine.Find("LocalAdRewardedVideo"));
                break;
            case Gone.ClosedEarly:
                p.D.Tap(video);
                Assert.NotNull(p.D.Engine.Find("LocalAdRewardedVideo"));
                // While the video plays it is no longer ready: the offer stands until it answers.
                p.D.Step(1f);
                Assert.True(video.ActiveSelf);
                // Closed, and the network has no next video to fill with.
                p.D.Engine.Settings.adFillRate = 0;
                p.D.Tap(new Vector2(440, 860));
                for (int frame = 0; frame < 10; frame++)
                {
                    p.RunHeld();
                    p.D.Frame();
                }
                break;
        }
        Assert.False(video.ActiveSelf);
        Assert.True(Shown(p, "PlayBtnFailReviveByGold"));
        Assert.Equal(PlayBtnFailReviveByAds.NO_VIDEO, p.D.Engine.Find("NoVideoNote")!.GetComponentInChildren<Label>()!.Text);
        Assert.True(p.Game.Scene.failPanel!.ActiveSelf);
        Assert.Equal(150, PlayerData.Instance.coins);
        // A video ready again later changes nothing; the coins revive.
        p.D.Engine.Settings.adFillRate = 1;
        if (gone != Gone.ClosedEarly) ads.isRewardedVideoAvailable = true;
        for (int round = 0; round < 4 && !ads.IsRewardAvailable(); round++)
        {
            p.RunHeld();
            p.D.Frames(2);
        }
        Assert.True(ads.IsRewardAvailable());
        p.D.Frame();
        Assert.False(video.ActiveSelf);
        // A press right after the swap was aimed at the video: it spends nothing.
        var gold = p.D.Engine.Find("PlayBtnFailReviveByGold")!;
        p.D.Tap(gold);
        p.D.Step(1f);
        Assert.Equal(150, PlayerData.Instance.coins);
        p.D.Tap(gold);
        p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing, 6f);
        Assert.Equal(50, PlayerData.Instance.coins);
    }

    static int CoinRevivesSent(PlayScreen p) => p.D.Lines.Count(l => l.Text == "[CloudAnalytics] TrackEvent revive_by_coins");

    /// <summary>How a press meets the coin revive that takes the video's place: held from before the swap and let go after it, or begun right after it.</summary>
    public enum PressAt { HeldAcrossTheSwap, RightAfterTheSwap }

    [Theory]
    [InlineData(PressAt.HeldAcrossTheSwap)]
    [InlineData(PressAt.RightAfterTheSwap)]
    public void A_coin_revive_come_in_place_of_the_video_spends_nothing_on_a_press_aimed_at_the_video(PressAt at)
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.coins = 150;
        p.LoadRewardedVideo();
        p.Lose();
        var video = p.D.Engine.Find("PlayBtnFailReviveByAds")!;
        var gold = p.Game.Scene.reviveByGoldBtn!;
        var spot = video.WorldCenter;
        Assert.Equal(spot, gold.WorldCenter);
        var pointer = p.D.Engine.Pointer;
        if (at == PressAt.HeldAcrossTheSwap)
        {
            pointer.Move(spot);
            pointer.Press(spot);
            p.D.Frame();
        }
        Corvane.Ads.AdsManager.instance.isRewardedVideoAvailable = false;
        p.D.Frame();
        Assert.True(gold.ActiveSelf);
        if (at == PressAt.HeldAcrossTheSwap)
        {
            pointer.Release(spot);
            p.D.Frame();
        }
        else p.D.Tap(spot);
        p.D.Step(1.5f);
        Assert.Equal(150, PlayerData.Instance.coins);
        Assert.True(p.Game.Scene.failPanel!.ActiveSelf);
        Assert.Null(p.D.Engine.Find("LocalAdRewardedVideo"));
        Assert.Equal(0, CoinRevivesSent(p));

        // Past the guard, the pointer's next press is the player's own.
        p.D.Tap(spot);
        p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing, 6f);
        Assert.Equal(50, PlayerData.Instance.coins);
        Assert.Equal(1, CoinRevivesSent(p));
    }

    /// <summary>The guard lasts half a second of real time after the swap, and only that: a player who reads the new button first needs one tap.</summary>
    [Theory]
    [InlineData(0.45f, false)]
    [InlineData(0.55f, true)]
    public void A_coin_revive_come_in_place_of_the_video_takes_the_first_tap_once_its_guard_has_passed(float secondsAfterSwap, bool revives)
    {
        using var p = new PlayScreen(FLAT);
        PlayerData.Instance!.coins = 150;
        p.LoadRewardedVideo();
        p.Lose();
        var gold = p.Game.Scene.reviveByGoldBtn!;
        Corvane.Ads.AdsManager.instance.isRewardedVideoAvailable = false;
        p.D.Frame();
        Assert.True(gold.ActiveSelf);
        // Frames of 1/60 s up to the moment, then the tap: its press lands in the next frame.
        p.D.Step(secondsAfterSwap - 1f / 60f);
        p.D.Tap(gold);
        p.D.Step(1.5f);
        Assert.Equal(revives ? 50 : 150, PlayerData.Instance.coins);
        Assert.Equal(revives ? 1 : 0, CoinRevivesSent(p));
    }

    [Fact]
    public void The_coin_offer_follows_the_balance_while_the_panel_is_up_and_a_revive_come_in_spends_nothing_on_a_press_right_after()
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Device.NetworkReachable = false;
        var player = PlayerData.Instance!;
        player.coins = 99;
        p.Lose();
        var gold = p.Game.Scene.reviveByGoldBtn!;
        var needs = p.Game.Scene.reviveNeedsCoins!;
        Assert.True(needs.ActiveSelf && !gold.ActiveSelf);

        // A coin more, as the add-coins button of a debug build gives one: the revive comes in at
        // the next frame, and a tap landing there right then was aimed at the line.
        new Node("AddCoins").AddComponent<AddCoinsBtn>().OnClick();
        Assert.Equal(100, player.coins);
        p.D.Frame();
        Assert.True(gold.ActiveSelf && !needs.ActiveSelf);
        p.D.Tap(gold);
        p.D.Step(1.5f);
        Assert.Equal(100, player.coins);
        Assert.True(p.Game.Scene.failPanel!.ActiveSelf);
        Assert.Equal(0, CoinRevivesSent(p));

        // The coins short again: the line is back at the next frame, and a tap there takes nothing.
        player.coins = 99;
        p.D.Frame();
        Assert.True(needs.ActiveSelf && !gold.ActiveSelf);
        p.D.Tap(needs);
        p.D.Step(1.5f);
        Assert.Equal(0, CoinRevivesSent(p));

        // Paid for again and past the guard: a press in the very frame the coins stop paying is
        // the button's own, but it takes no choice and nothing is spent.
        player.coins = 100;
        p.D.Frame();
        p.D.Step(PlayBtnFailReviveByGold.SWAP_GUARD_SECONDS + 0.1f);
        Assert.True(gold.ActiveSelf);
        player.coins = 99;
        p.D.Tap(gold);
        Assert.True(needs.ActiveSelf && !gold.ActiveSelf);
        p.D.Step(1.5f);
        Assert.Equal(99, player.coins);
        Assert.True(p.Game.Scene.failPanel!.ActiveSelf && !p.Game.Scene.failPanelObj!.ChoiceTaken);
        Assert.Equal(1, CoinRevivesSent(p));

        // Paid for once more: the first press past the guard revives.
        player.coins = 100;
        p.D.Frame();
        p.D.Tap(gold);
        p.D.Step(PlayBtnFailReviveByGold.SWAP_GUARD_SECONDS + 0.1f);
        Assert.Equal(100, player.coins);
        p.D.Tap(gold);
        p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing, 6f);
        Assert.Equal(0, player.coins);
        Assert.Equal(2, CoinRevivesSent(p));
    }

    [Fact]
    public void Without_network_the_first_loss_offers_coins_and_a_later_loss_with_network_still_only_coins()
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Device.NetworkReachable = false;
        PlayerData.Instance!.coins = 200;
        p.Lose();
        Assert.False(Shown(p, "PlayBtnFailReviveByAds"));
        Assert.True(Shown(p, "PlayBtnFailReviveByGold"));

        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
        p.D.Until(() => !p.Game.Layout.subLvlMovingFlag && p.Game.Case.piecesInCase.Count == 4 && !p.Game.Scene.failPanel!.ActiveSelf, 5f);
        p.D.Step(2f);
        p.D.Engine.Device.NetworkReachable = true;
        // A A B B is left; C, D, C fill the case again without a triple.
        Assert.Equal(new[] { 1, 1, 2, 2 }, p.CaseTypes());
        foreach (int type in new[] { 3, 4, 3 }) p.TapType(type);
        p.Settle();
        p.D.Until(() => p.Game.Scene.failPanel!.ActiveSelf, 3f);
        p.D.Step(1.5f);
        Assert.False(Shown(p, "PlayBtnFailReviveByAds"));
        Assert.True(Shown(p, "PlayBtnFailReviveByGold"));
    }

    [Theory]
    [InlineData(100, 0, true)]
    [InlineData(99, 99, false)]
    public void A_coin_revive_costs_a_hundred_and_with_too_few_no_revive_is_offered_but_a_line_of_what_it_needs(int coins, int left, bool revives)
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Device.NetworkReachable = false;
        PlayerData.Instance!.coins = coins;
        p.Lose();
        float held = p.Game.Scene.playTimer.timeRemain;
        var gold = p.D.Engine.Find("PlayBtnFailReviveByGold");
        var needs = p.Game.Scene.reviveNeedsCoins!;
        Assert.Equal(revives, gold != null);
        Assert.Equal(!revives, needs.ActiveSelf);
        Assert.Equal("Revive needs 100 coins", needs.GetComponent<Label>()!.Text);
        Assert.Equal(FontFace.Sentence, needs.GetComponent<Label>()!.Face);
        Assert.False(Shown(p, "PlayBtnFailReviveByAds"));
        Assert.True(Shown(p, "PlayBtnFailRestart") && Shown(p, "PlayBtnFailExit"));
        if (revives)
        {
            Assert.Equal("100", gold!.Find("Label")!.GetComponent<Label>()!.Text);
            p.D.Tap(gold);
        }
        // Where the revive would stand, a tap takes nothing.
        else p.D.Tap(needs);
        p.D.Step(3f);
        Assert.Equal(left, PlayerData.Instance.coins);
        Assert.Equal(revives, !p.Game.Scene.failPanel!.ActiveSelf);
        Assert.Equal(revives ? 4 : 7, p.Game.Case.piecesInCase.Count);
        // Sent for the tap of the button, and for no button not shown.
        if (revives) Assert.Single(Analytics.Await(p.D, "revive_by_coins"));
        else Assert.DoesNotContain(p.D.Lines, l => l.Text == "[CloudAnalytics] TrackEvent revive_by_coins");
        if (revives) return;
        Assert.Equal(held, p.Game.Scene.playTimer.timeRemain);
        // Nothing was chosen: the panel's other ways are open.
        var lost = p.Board;
        p.D.Tap(p.D.Engine.Find("PlayBtnFailRestart")!);
        p.D.Until(() => p.Game.Board != lost && !p.Game.Layout.subLvlMovingFlag, 5f);
    }

    [Fact]
    public void A_revive_sends_d_c_c_home_leaves_a_a_b_b_and_the_clock_runs_from_its_start()
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Device.NetworkReachable = false;
        PlayerData.Instance!.coins = 100;
        p.Lose();
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3, 4 }, p.CaseTypes());
        float held = p.Game.Scene.playTimer.timeRemain;
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
        // The clock resumes when the revive starts, before the pieces fly back.
        p.D.Until(() => !p.Game.Scene.playTimer.pause, 3f);
        Assert.Equal(7, p.Game.Case.piecesInCase.Count);
        p.D.Until(() => p.Game.Case.piecesInCase.Count == 4, 2f);
        Assert.Equal(new[] { 1, 1, 2, 2 }, p.CaseTypes());
        p.D.Until(() => !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.undoBtn!.Interactable, 5f);
        Assert.True(p.Game.Scene.playTimer.timeRemain < held);
        Assert.Equal(12 - 4, p.Free().Count + CoveredCount(p));
    }

    /// <summary>
    /// Counts the cells that hold a piece, with a status above 0, and are covered by another. Free
    /// pieces are left out, so the sum with Free counts no piece twice.
    /// </summary>
    static int CoveredCount(PlayScreen p)
    {
        int n = 0;
        for (int l = 0; l < p.Board.GetBoardLayerCount(); l++)
            for (int r = 0; r < p.Board.GetBoardRowCount(l); r++)
                for (int c = 0; c < p.Board.GetBoardColCount(l); c++)
                    if (p.Board.GetLevelStatus(l, r, c) > 0 && p.Board.BeingCovered(l, r, c)) n++;
        return n;
    }

    [Fact]
    public void After_a_coin_revive_the_fail_panel_refuses_a_restart()
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Device.NetworkReachable = false;
        PlayerData.Instance!.coins = 100;
        p.Lose();
        var lost = p.Board;
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
        p.D.Tap(p.D.Engine.Find("PlayBtnFailRestart")!);
        p.D.Until(() => !p.Game.Layout.subLvlMovingFlag && p.Game.Case.piecesInCase.Count == 4 && !p.Game.Scene.failPanel!.ActiveSelf, 5f);
        p.D.Step(2f);
        Assert.Same(lost, p.Board);
        Assert.Equal(new[] { 1, 1, 2, 2 }, p.CaseTypes());
        Assert.Equal(0, p.Game.Case.movingPieceCount);
    }

    [Fact]
    public void Restart_from_the_fail_panel_deals_the_level_again()
    {
        using var p = new PlayScreen(FLAT);
        p.LoadRewardedVideo();
        p.Lose();
        var lost = p.Board;
        p.D.Tap(p.D.Engine.Find("PlayBtnFailRestart")!);
        p.D.Until(() => p.Game.Board != lost && !p.Game.Layout.subLvlMovingFlag && p.Game.Scene.pauseBtn!.Interactable, 5f);
        Assert.Empty(p.Game.Case.piecesInCase);
        Assert.Equal(12, p.Free().Count);
        // The darkened case pieces are among those the pool hands out again: all show uncovered and take taps.
        Assert.All(p.Free(), f => Assert.True(!f.Piece.coverPanel.Node.ActiveSelf && f.Piece.IsEnabled && !f.Piece.movingFlag && !f.Piece.fadeFlag));
        Assert.False(p.Game.Scene.failPanel!.ActiveSelf);
        // A new level start offers the video again, the one loaded still unwatched.
        p.Lose();
        Assert.True(Shown(p, "PlayBtnFailReviveByAds"));
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(1f, false)]
    public void The_video_revive_happens_only_when_the_video_was_watched_to_its_end(float watchSeconds, bool revives)
    {
        using var p = new PlayScreen(FLAT);
        p.LoadRewardedVideo();
        var ads = Corvane.Ads.AdsManager.instance;
        int watched = ads.GetRewardAdsViewNumber();
        p.Lose();
        var video = p.D.Engine.Find("PlayBtnFailReviveByAds")!;
        p.D.Tap(video);
        Assert.NotNull(p.D.Engine.Find("LocalAdRewardedVideo"));
        Assert.True(ResumeAdGuard.Instance!.blockInterstital);
        for (float t = 0; t < watchSeconds; t += 0.5f)
        {
            p.D.Step(0.5f);
            p.RunHeld();
        }
        using var tl = new Timeline(p.D);
        tl.Mark("closing", () => p.Game.Scene.failPanelObj!.IsClosing);
        // The video's close button, at the card's upper right; its notifications come off the frame, as the held work runs.
        p.D.Tap(new Vector2(440, 860));
        bool tappedAgain = false;
        for (int frame = 0; frame < 240; frame++)
        {
            p.RunHeld();
            p.D.Frame();
            if (!tl.Has("closing") || tappedAgain) continue;
            // The panel on its way out: its video button shows no second video.
            p.D.Tap(video);
            tappedAgain = true;
            Assert.Null(p.D.Engine.Find("LocalAdRewardedVideo"));
        }
        Assert.Equal(revives, !p.Game.Scene.failPanel!.ActiveSelf);
        Assert.Equal(revives ? 4 : 7, p.Game.Case.piecesInCase.Count);
        Assert.Equal(watched + (revives ? 1 : 0), ads.GetRewardAdsViewNumber());
        if (!revives) return;
        var complete = Analytics.Await(p.D, "ADS_REWARD_COMPLETE");
        Assert.Contains("\"revive_by_ads\"", complete.Single());
        // The revive waits 0.6 s after the video's answer.
        Timeline.Gap(tl.Logged("[CloudAnalytics] TrackEvent ADS_REWARD_COMPLETE"), tl["closing"], 0.6f, "the revive after the video");
        // Play goes on.
        p.D.Until(() => p.Game.Gate.Phase == PlayPhase.Playing, 3f);
        p.Tap(p.Free()[0].Piece);
        Assert.Equal(5, p.Game.Case.piecesInCase.Count);
    }

    /// <summary>
    /// Packs the cover's alpha and its active flag into one value, so a timeline can follow both
    /// together. A shown cover at full darkness reads (0.65, 1), a cleared and hidden one (0, 0).
    /// </summary>
    static Vector2 Cover(PlayPieceBtn piece) => new(piece.coverPanel.Color.A, piece.coverPanel.Node.ActiveSelf ? 1 : 0);

    [Fact]
    public void A_loss_darkens_the_case_over_0_85_s_and_the_fail_panel_drops_in_half_a_second_later_then_its_coin_box_and_prompt()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3 }) p.TapType(type);
        p.Settle();
        var g = p.Game;
        var panel = g.Scene.failPanelObj!;
        var prompt = panel.recallMessage!.Node;
        var promptRest = prompt.LocalPosition;
        using var tl = new Timeline(p.D);
        tl.Mark("panel", () => g.Scene.failPanel!.ActiveSelf);
        tl.Mark("coin box", () => panel.coinCase!.ActiveSelf);
        tl.Follow("prompt", () => prompt.LocalPosition - promptRest);
        p.TapType(4);
        p.Settle();
        var pieces = g.Case.piecesInCase.Select(e => e.piece).ToList();
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            tl.Follow("cover" + i, () => Cover(piece));
        }
        p.D.Until(() => tl.Has("coin box"));
        p.D.Step(3f);

        float lost = tl.Logged("Lose game");
        Assert.True(g.Scene.playTimer.pause);
        for (int i = 0; i < pieces.Count; i++)
            Assert.Equal(lost, tl.Slide("cover" + i, new Vector2(0, 1), new Vector2(0.65f, 1), PlayPieceBtn.FADE_DURATION));
        // The fade's end is seen a frame after it, then the half second.
        Timeline.Gap(lost + Driver.FRAME, tl["panel"], PlayPieceBtn.FADE_DURATION + 0.5f, "the fail panel after the loss");
        // A tween's end reaches the routine waiting on it a frame later, and that routine's its caller one more.
        Timeline.Gap(tl["panel"], tl["coin box"], 0.6f + 2 * Driver.FRAME, "the coin box after the panel's fade");
        // The prompt bobs up to 10 and back without end once the coin box is in.
        var bob = tl.Samples("prompt");
        Assert.All(bob.Where(x => x.T < tl["coin box"] + 0.5f), x => Assert.Equal(Vector2.Zero, x.V));
        Assert.All(bob, x => Assert.True(x.V.X == 0 && x.V.Y > -0.01f && x.V.Y < 10.01f, $"prompt off its bob at {x.V}"));
        Assert.True(bob.Max(x => x.V.Y) > 8f);
        Assert.True(bob.Where(x => x.T > tl["coin box"] + 2.5f).Max(x => x.V.Y) > 4f);
    }

    [Fact]
    public void A_coin_revive_closes_the_panel_and_0_9_s_later_unfades_the_case_sends_three_home_and_lifts_and_lays_the_board_again()
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Device.NetworkReachable = false;
        var player = PlayerData.Instance!;
        player.coins = 100;
        player.SavePlayerData();
        p.Lose();
        var g = p.Game;
        // Counts changed behind the badges show when play resumes.
        (player.undoLeft, player.hintsLeft, player.refreshLeft) = (7, 9, 8);
        var badges = new[] { g.Scene.undoBoosterBtn!, g.Scene.hintBoosterBtn!, g.Scene.refreshBoosterBtn! };
        var panel = g.Scene.failPanelObj!;
        var content = panel.contentPanel!;
        var contentRest = content.Position;
        var box = panel.coinCase!;
        var boxRest = box.Position;
        var board = g.Scene.boardPanel;
        var boardRest = board.Position;
        var pieces = g.Case.piecesInCase.Select(e => e.piece).ToList();
        using var tl = new Timeline(p.D);
        tl.Follow("content", () => content.Position).Follow("box", () => box.Position).Follow("board", () => board.Position);
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            tl.Follow("cover" + i, () => new Vector2(piece.coverPanel.Color.A, 0));
        }
        tl.Mark("panel hidden", () => !g.Scene.failPanel!.ActiveSelf);
        tl.Mark("clock runs", () => !g.Scene.playTimer.pause);
        tl.Mark("badges", () => string.Concat(badges.Select(b => b.countTxt!.Text)) == "798");
        tl.Mark("three home", () => g.Case.piecesInCase.Count == 4);
        tl.Mark("playing", () => g.Gate.Phase == PlayPhase.Playing);
        var gold = p.D.Engine.Find("PlayBtnFailReviveByGold")!;
        p.D.Tap(gold);
        float tapped = tl.Now;
        Assert.Equal(0, p.D.Engine.Store.GetInt(PlayerData.coinsPref));
        // A second tap on the closing panel is no second choice.
        p.D.Tap(gold);
        p.D.Until(() => tl.Has("playing"), 6f);
        Assert.Single(Analytics.Await(p.D, "revive_by_coins"));

        Assert.Equal(tapped, tl.Slide("content", contentRest, contentRest - new Vector2(0, 2000), 0.5f, Ease.InBack));
        Assert.Equal(tapped, tl.Slide("box", boxRest, boxRest - new Vector2(1000, 0), 0.5f, Ease.InOutBack));
        Timeline.Gap(tapped, tl["panel hidden"], 0.6f, "the fail panel hidden");
        Assert.False(box.ActiveSelf);
        Assert.Equal(boxRest, box.Position);

        float revive = tl["clock runs"];
        Timeline.Gap(tapped, revive, 0.9f, "the revive");
        Assert.Equal(revive, tl["badges"]);
        for (int i = 0; i < pieces.Count; i++)
        {
            // The cover clears over 0.85 s, also on the pieces that fly home meanwhile, and then hides.
            Assert.Equal(revive, tl.Slide("cover" + i, new Vector2(0.65f, 0), Vector2.Zero, PlayPieceBtn.FADE_DURATION));
            Assert.Equal(new Vector2(0, 0), Cover(pieces[i]));
        }
        Timeline.Gap(revive, tl["three home"], 0.425f, "three pieces sent home");
        Assert.Equal(tl["three home"], tl.Played("Brindle_Undo").Single());
        float lift = tl.Slide("board", boardRest, boardRest + new Vector2(0, GameManager.AXIS_INFINITY), 0.5f, Ease.Flash, after: tl["three home"]);
        Timeline.Gap(tl["three home"], lift, 0.5f, "the board lifting");
        Assert.Equal(new[] { 1, 1, 2, 2 }, p.CaseTypes());
        Assert.True(g.Scene.undoBtn!.Interactable);
        var layer = g.Layout.subLvlPanels[0];
        var cells = Enumerable.Range(0, layer.ChildCount).Select(i => layer.GetChild(i).GetComponent<PlayPieceBtn>()!)
            .Select(v => p.Board.FindPieceLocation(v, out _, out int r, out int c) ? r * 3 + c : -1).ToList();
        Assert.Equal(cells.Order(), cells);

        // Lost again: the prompt bobs as before, not from where the first showing left it.
        var prompt = g.Scene.failPanelObj!.recallMessage!.Node;
        var promptRest = prompt.LocalPosition;
        foreach (int type in new[] { 3, 4, 3 }) p.TapType(type);
        p.D.Until(() => g.Scene.failPanel!.ActiveSelf, 4f);
        var bob = new List<float>();
        for (int f = 0; f < 180; f++)
        {
            p.D.Frame();
            bob.Add(prompt.LocalPosition.Y - promptRest.Y);
        }
        Assert.All(bob, y => Assert.InRange(y, -0.01f, 10.01f));
    }

    [Theory]
    [InlineData("PlayBtnFailExit")]
    [InlineData("PlayBtnFailRestart")]
    public void Once_another_way_out_is_chosen_the_video_revive_shows_no_video(string chosen)
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Scenes.Register(HomeScene.NAME, () => { });
        var ads = Corvane.Ads.AdsManager.instance;
        for (int round = 0; round < 4 && !ads.IsRewardAvailable(); round++)
        {
            p.RunHeld();
            p.D.Frames(2);
        }
        Assert.True(ads.IsRewardAvailable());
        p.Lose();
        p.D.Tap(p.D.Engine.Find(chosen)!);
        // Before the chosen way acts, 0.4 s later.
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByAds")!);
        Assert.Null(p.D.Engine.Find("LocalAdRewardedVideo"));
        Assert.False(ResumeAdGuard.Instance!.blockInterstital);
    }
}
