/*
 * Loses the FLAT level on a simulated play screen and checks what the fail panel offers, what its
 * choices cost and what they leave behind. The tests build a PlayScreen, fill the case to seven
 * pieces with no three alike, then tap a button and step time until the result can be read. A
 * revive, by coins or by video, keeps the board and cuts the case to four pieces, while a restart
 * puts a new board in place. Network state is set before the loss it should affect, and coins
 * before the tap that spends them.
 */
using System.Numerics;
using Brindle.Platform;
using Brindle.Tests.Support;
using static Brindle.Tests.Support.PlayLevels;

namespace Brindle.Tests.Progress;

/// <summary>Losing a level and the revives, on the play screen.</summary>
public class FailTests
{
    /// <summary>
    /// Rests on Find alone and does not read ActiveSelf, so false means that Find returned no node
    /// of that name.
    /// </summary>
    static bool Shown(PlayScreen p, string name) => p.D.Engine.Find(name) != null;

    [Fact]
    public void The_coin_box_slides_in_from_1000_to_the_left_over_half_a_second_after_the_panel()
    {
        using var p = new PlayScreen(FLAT);
        foreach (int type in new[] { 1, 1, 2, 2, 3, 3, 4 }) p.TapType(type);
        var box = p.Game.failPanelObj!.coinCase!;
        // Stops as soon as the box is active, because path[0] has to be the start of the slide.
        p.D.Until(() => box.ActiveSelf, 5f);
        var path = new List<float> { box.Position.X };
        // Samples for 0.6 s, longer than the 0.5 s slide, so the last sample is the resting place.
        for (float t = 0; t < 0.6f; t += Driver.FRAME)
        {
            p.D.Frame();
            path.Add(box.Position.X);
        }
        float end = path[^1];
        // Starts 1000 left of where it stops, and gets there on the InOutBack curve in 0.5 s.
        Assert.Equal(end - 1000f, path[0], 1f);
        // i / 30f takes 30 frames as the half second, so it holds for frames of 1/60 s. At i = 15
        // the curve is at 0.5 and the box should be 500 left of its end.
        for (int i = 1; i <= 30; i++)
            Assert.Equal(end - 1000f * (1 - Easing.Evaluate(Ease.InOutBack, i / 30f)), path[i], 1f);
    }

    [Fact]
    public void The_first_loss_offers_the_video_and_a_later_one_the_coins()
    {
        using var p = new PlayScreen(FLAT);
        p.Lose();
        Assert.Contains(p.D.Lines, l => l.Text == "Lose game");
        Assert.True(Shown(p, "PlayBtnFailReviveByAds"));
        Assert.False(Shown(p, "PlayBtnFailReviveByGold"));
        Assert.True(p.Game.playTimer.pause);
        Assert.All(p.Game.piecesInCase, e => Assert.True(e.piece.coverPanel.Node.ActiveSelf));
    }

    [Fact]
    public void Without_network_the_first_loss_offers_coins_and_a_later_loss_with_network_still_only_coins()
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Device.NetworkReachable = false;
        p.Lose();
        Assert.False(Shown(p, "PlayBtnFailReviveByAds"));
        Assert.True(Shown(p, "PlayBtnFailReviveByGold"));

        PlayerData.Instance!.coins = 100;
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
        p.D.Until(() => !p.Game.subLvlMovingFlag && p.Game.piecesInCase.Count == 4 && !p.Game.failPanel!.ActiveSelf, 5f);
        p.D.Step(2f);
        // With the network back before the second loss, a missing video button can't be put down
        // to the connection.
        p.D.Engine.Device.NetworkReachable = true;
        // A A B B is left; C, D, C fill the case again without a triple.
        Assert.Equal(new[] { 1, 1, 2, 2 }, p.CaseTypes());
        foreach (int type in new[] { 3, 4, 3 }) p.TapType(type);
        p.Settle();
        p.D.Until(() => p.Game.failPanel!.ActiveSelf, 3f);
        p.D.Step(1.5f);
        Assert.False(Shown(p, "PlayBtnFailReviveByAds"));
        Assert.True(Shown(p, "PlayBtnFailReviveByGold"));
    }

    [Theory]
    [InlineData(100, 0, true)]
    [InlineData(99, 99, false)]
    public void A_coin_revive_costs_a_hundred_and_with_too_few_nothing_happens(int coins, int left, bool revives)
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Device.NetworkReachable = false;
        p.Lose();
        // Set after the loss, so the balance at the moment of the tap decides: 100 is just enough
        // and leaves 0, 99 stays untouched.
        PlayerData.Instance!.coins = coins;
        float held = p.Game.playTimer.timeRemain;
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
        p.D.Step(3f);
        Assert.Equal(left, PlayerData.Instance.coins);
        Assert.Equal(revives, !p.Game.failPanel!.ActiveSelf);
        Assert.Equal(revives ? 4 : 7, p.Game.piecesInCase.Count);
        // Compared only on refusal, since a revive lets the clock run on.
        if (!revives) Assert.Equal(held, p.Game.playTimer.timeRemain);
    }

    [Fact]
    public void A_revive_sends_d_c_c_home_leaves_a_a_b_b_and_the_clock_runs_from_its_start()
    {
        using var p = new PlayScreen(FLAT);
        p.D.Engine.Device.NetworkReachable = false;
        p.Lose();
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3, 4 }, p.CaseTypes());
        PlayerData.Instance!.coins = 100;
        float held = p.Game.playTimer.timeRemain;
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
        // The clock resumes when the revive starts, before the pieces fly back.
        p.D.Until(() => !p.Game.playTimer.pause, 3f);
        Assert.Equal(7, p.Game.piecesInCase.Count);
        p.D.Until(() => p.Game.piecesInCase.Count == 4, 2f);
        Assert.Equal(new[] { 1, 1, 2, 2 }, p.CaseTypes());
        p.D.Until(() => !p.Game.subLvlMovingFlag && p.Game.undoBtn!.Interactable, 5f);
        Assert.True(p.Game.playTimer.timeRemain < held);
        // The level has 12 pieces and 4 stay in the case, so free and covered ones on the board
        // must make 8.
        Assert.Equal(12 - 4, p.Free().Count + CoveredCount(p));
    }

    /// <summary>
    /// Counts the pieces on the board that Free leaves out. Rows and columns are asked for per
    /// layer, as their numbers may differ, and a status of 0 or less is no piece.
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
        p.Lose();
        var lost = p.Board;
        PlayerData.Instance!.coins = 100;
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByGold")!);
        // Tapped with no wait after the revive, so the second choice comes before the panel has
        // closed.
        p.D.Tap(p.D.Engine.Find("PlayBtnFailRestart")!);
        p.D.Until(() => !p.Game.subLvlMovingFlag && p.Game.piecesInCase.Count == 4 && !p.Game.failPanel!.ActiveSelf, 5f);
        p.D.Step(2f);
        Assert.Same(lost, p.Board);
        Assert.Equal(new[] { 1, 1, 2, 2 }, p.CaseTypes());
        Assert.Equal(0, p.Game.movingPieceCount);
    }

    [Fact]
    public void Restart_from_the_fail_panel_deals_the_level_again()
    {
        using var p = new PlayScreen(FLAT);
        p.Lose();
        var lost = p.Board;
        p.D.Tap(p.D.Engine.Find("PlayBtnFailRestart")!);
        // The board must change first: the other two conditions could already hold on the lost
        // one.
        p.D.Until(() => p.Game.Board != lost && !p.Game.subLvlMovingFlag && p.Game.pauseBtn!.Interactable, 5f);
        Assert.Empty(p.Game.piecesInCase);
        Assert.Equal(12, p.Free().Count);
        Assert.False(p.Game.failPanel!.ActiveSelf);
        // A new level start offers the video again.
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
        p.Lose();
        p.D.Tap(p.D.Engine.Find("PlayBtnFailReviveByAds")!);
        Assert.NotNull(p.D.Engine.Find("LocalAdRewardedVideo"));
        Assert.True(ResumeAdGuard.Instance!.blockInterstital);
        // Steps in half seconds, 12 rounds for 6 s and 2 for 1 s, and runs the pending ad
        // callbacks after each.
        for (float t = 0; t < watchSeconds; t += 0.5f)
        {
            p.D.Step(0.5f);
            p.Ads.RunPending();
        }
        // The video's close button, at the card's upper right; its notifications come from the network's thread.
        p.D.Tap(new Vector2(440, 860));
        // Three more seconds in six rounds, so a callback queued during one round still runs in
        // the next.
        for (int round = 0; round < 6; round++)
        {
            p.Ads.RunPending();
            p.D.Step(0.5f);
        }
        Assert.Equal(revives, !p.Game.failPanel!.ActiveSelf);
        Assert.Equal(revives ? 4 : 7, p.Game.piecesInCase.Count);
    }
}
