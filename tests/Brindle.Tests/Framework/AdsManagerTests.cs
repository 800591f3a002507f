/*
 * Follows ad requests through AdsManager, from the call to the answer its callback gets, with the
 * saved ads record and the banner alongside. An AdsRig supplies the network, the event log and the
 * manager. Step moves time on, Pump lets loads and ad callbacks arrive, and a tap on the close
 * button ends a full-screen ad. Answers are gathered in lists, so a missing or repeated answer
 * fails as surely as a wrong one. The banner hold and the banner event are static, so they can
 * outlast a single rig.
 */
using Brindle.Platform;
using Brindle.Shell;
using Brindle.Tests.Support;
using Corvane.Ads;

namespace Brindle.Tests.Framework;

public class AdsManagerTests
{
    /// <summary>
    /// Returns a rig whose interstitial has already loaded, so a refusal in a test is not for want
    /// of an ad. The caller must dispose the rig.
    /// </summary>
    static (AdsRig Rig, AdsManager Manager) ReadyRig(int level)
    {
        var rig = new AdsRig();
        var manager = rig.Manager(level);
        rig.Pump();
        Assert.True(manager.IsInterstitialAvailable());
        return (rig, manager);
    }

    [Fact]
    public void Forced_interstitial_at_level_zero_shows_the_overlay_then_the_ad_after_three_quarters_of_a_second()
    {
        var (rig, manager) = ReadyRig(level: 0);
        using var _ = rig;
        var answers = new List<bool>();

        manager.ShowInterstitial(answers.Add, "UnPause", forced: true, showLoading: false);

        Assert.True(LoadingOverlay.I.IsStarted);
        Assert.Null(rig.Network.FullScreenCard);
        // Brackets the overlay's wait of 0.75 seconds: no ad at 0.7, an ad at 0.8.
        rig.D.Step(0.7f);
        Assert.Null(rig.Network.FullScreenCard);
        rig.D.Step(0.1f);
        Assert.NotNull(rig.Network.FullScreenCard);
        Assert.False(LoadingOverlay.I.IsStarted);
        Assert.True(rig.HasLine("Show interstitial 01"));
        // Showing the ad is not yet an answer; the callback runs only once the ad has been closed.
        Assert.Empty(answers);

        // The tap must wait until this delay has passed, as the close button is meant to work only
        // then.
        rig.D.Step(AdCard.INTERSTITIAL_CLOSE_DELAY);
        rig.D.Tap(rig.Network.FullScreenCard!.CloseButton.Node);
        rig.Pump();
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(1, rig.EventCount("ADS_INTERSTITIAL_COMPLETE"));
        Assert.Equal("UnPause", rig.Events.Events.Single(e => e.Name == "ADS_INTERSTITIAL_COMPLETE").Params["location"]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Non_forced_interstitial_below_level_three_answers_false_at_once(int level)
    {
        var (rig, manager) = ReadyRig(level);
        using var _ = rig;
        // The level 5 test below gets its ad after the same 31 seconds, so here it is the level
        // that refuses and not the time gap.
        rig.D.Step(31f);
        var answers = new List<bool>();

        manager.ShowInterstitial(answers.Add, "Win_NextLevel", forced: false, showLoading: false);

        Assert.Equal(new[] { false }, answers);
        Assert.False(LoadingOverlay.I.IsStarted);
        Assert.True(rig.HasLine("Interstitial not available, continue game"));
    }

    [Fact]
    public void A_second_request_ten_seconds_later_answers_false_and_sets_the_time_scale_to_one()
    {
        var (rig, manager) = ReadyRig(level: 5);
        using var _ = rig;
        rig.D.Step(31f);
        var first = new List<bool>();
        manager.ShowInterstitial(first.Add, "pause_home", forced: false, showLoading: false);
        Assert.True(LoadingOverlay.I.IsStarted);
        Assert.Empty(first);
        // Covers the overlay's 0.75 seconds, so the ad is on screen before its close delay is
        // stepped.
        rig.D.Step(1f);
        rig.D.Step(AdCard.INTERSTITIAL_CLOSE_DELAY);
        rig.D.Tap(rig.Network.FullScreenCard!.CloseButton.Node);
        rig.Pump();
        rig.Pump();
        Assert.Equal(new[] { true }, first);
        // Steps only what is left of ten seconds since the last interstitial. This relies on the
        // show and close having taken less than that in game time.
        rig.D.Step(10f - (Time.Now - manager.lastInterstitialTime));
        Assert.InRange(Time.Now - manager.lastInterstitialTime, 9.9f, 10.1f);
        // Ready again, so only the gap can refuse it.
        Assert.True(manager.IsInterstitialAvailable());

        // Makes the reset visible: the refusal itself has to raise the scale to one.
        Time.TimeScale = 0f;
        var second = new List<bool>();
        manager.ShowInterstitial(second.Add, "pause_home", forced: false, showLoading: false);

        Assert.Equal(new[] { false }, second);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(LoadingOverlay.I.IsStarted);
    }

    [Fact]
    public void Time_at_time_scale_zero_does_not_count_towards_the_gap_but_the_delayed_show_still_fires()
    {
        var (rig, manager) = ReadyRig(level: 5);
        using var _ = rig;
        rig.D.Step(31f);
        var answers = new List<bool>();
        manager.ShowInterstitial(answers.Add, "Win_Exit", forced: false, showLoading: false);
        Time.TimeScale = 0f;
        // Game time stands still here and the ad still appears, so the overlay's wait does not
        // depend on the time scale.
        rig.D.Step(1f);
        Assert.NotNull(rig.Network.FullScreenCard);
        rig.D.Step(AdCard.INTERSTITIAL_CLOSE_DELAY);
        rig.D.Tap(rig.Network.FullScreenCard!.CloseButton.Node);
        rig.Pump();
        rig.Pump();
        Assert.Equal(new[] { true }, answers);
        Assert.True(manager.IsInterstitialAvailable());

        // Set again so that the forty seconds pass at zero, whatever scale the closed ad left
        // behind. They are longer than the 31 that sufficed at the start, yet the request is
        // refused because Time.Now has not moved.
        Time.TimeScale = 0f;
        rig.D.Step(40f);
        var paused = new List<bool>();
        manager.ShowInterstitial(paused.Add, "Win_Exit", forced: false, showLoading: false);
        Assert.Equal(new[] { false }, paused);

        // The refusal has put the scale back to one, so these thirty seconds do count and the next
        // request reaches the overlay.
        rig.D.Step(30f);
        var later = new List<bool>();
        manager.ShowInterstitial(later.Add, "Win_Exit", forced: false, showLoading: false);
        Assert.Empty(later);
        Assert.True(LoadingOverlay.I.IsStarted);
    }

    [Fact]
    public void Interstitial_that_is_gone_after_the_overlay_answers_false_with_time_scale_one()
    {
        var (rig, manager) = ReadyRig(level: 0);
        using var _ = rig;
        var answers = new List<bool>();
        manager.ShowInterstitial(answers.Add, "UnPause", forced: true, showLoading: false);
        // Another ad takes the ready interstitial during the overlay.
        rig.Network.ShowInterstitial();
        Time.TimeScale = 0f;
        // Passes the end of the overlay, when the manager finds the interstitial gone and answers
        // false.
        rig.D.Step(1f);
        Assert.Equal(new[] { false }, answers);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.HasLine("Interstitial showed 01"));
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(1.0, true)]
    public void Rewarded_request_with_nothing_ready_never_answers(double fillRate, bool requestBeforeLoad)
    {
        using var rig = new AdsRig(fillRate);
        var manager = rig.Manager(level: 5);
        if (!requestBeforeLoad) rig.Pump();
        Assert.False(manager.IsRewardAvailable());
        int calls = 0;

        manager.ShowRewardVideo(_ => calls++, "revive_by_ads");
        rig.D.Step(10f);
        // In the second case the video can arrive now, but the earlier request is not kept for it:
        // no ad opens and the callback gets no answer, not even false.
        rig.Pump();

        Assert.Equal(0, calls);
        Assert.Null(rig.Network.FullScreenCard);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(5.5f, true)]
    public void Rewarded_video_answers_the_reward_only_when_watched_to_the_end(float watchSeconds, bool rewarded)
    {
        using var rig = new AdsRig();
        var manager = rig.Manager(level: 5);
        rig.Pump();
        Assert.True(manager.IsRewardAvailable());
        var answers = new List<bool>();
        // Starts at -1 so that a callback that never ran differs from one that ran before any
        // event was logged. A full view must find one event already there.
        int eventsAtAnswer = -1;

        manager.ShowRewardVideo(r =>
        {
            answers.Add(r);
            eventsAtAnswer = rig.EventCount("ADS_REWARD_COMPLETE");
        }, "revive_by_ads");
        rig.Pump();
        Assert.True(manager.IsRewardShowing());
        // The video is watched at time scale zero, so 5.5 seconds earning the reward shows that
        // viewing time is not game time.
        Time.TimeScale = 0f;
        rig.D.Step(watchSeconds);
        rig.Pump();
        rig.D.Tap(rig.Network.FullScreenCard!.CloseButton.Node);
        rig.Pump();

        Assert.Equal(new[] { rewarded }, answers);
        Assert.Equal(rewarded ? 1 : 0, rig.EventCount("ADS_REWARD_COMPLETE"));
        Assert.Equal(rewarded ? 1 : 0, eventsAtAnswer);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(manager.IsRewardShowing());
    }

    [Fact]
    public void Init_a_second_time_only_logs_its_first_line()
    {
        using var rig = new AdsRig();
        var manager = rig.Manager();
        var adapter = manager._Adapter;
        // Marks the end of the log so far, so that Skip leaves only the lines written by the
        // second Init.
        int before = rig.D.Lines.Count;

        manager.Init();

        Assert.Same(adapter, manager._Adapter);
        Assert.Equal(new[] { "Adsmanager init + mInited:True" }, rig.D.Lines.Skip(before).Select(l => l.Text));
    }

    [Theory]
    [InlineData("", 0, true)]
    [InlineData("{}", 0, false)]
    [InlineData("{\"RewardAdsViewed\":4}", 4, false)]
    public void SetData_loads_the_record_and_starts_the_request_loops(string text, int viewed, bool changed)
    {
        using var rig = new AdsRig();
        var manager = rig.Manager();

        manager.SetData(text);

        Assert.Equal(viewed, manager.GetRewardAdsViewNumber());
        Assert.Equal(changed, manager.DataChanged);
        Assert.True(manager._Adapter!.mAdsEnable[(int)AdsType.Banner]);
        Assert.True(manager._Adapter.mAdsEnable[(int)AdsType.Interstitial]);
        Assert.False(manager._Adapter.mAdsEnable[(int)AdsType.RewardedVideo]);
    }

    [Fact]
    public void Malformed_record_text_throws_before_replacing_the_record_or_starting_loops()
    {
        using var rig = new AdsRig();
        var manager = rig.Manager();
        manager.SetData("{\"RewardAdsViewed\":2}");
        // Switches the loops off first. SetData would turn the interstitial one on, so finding it
        // still off shows that the exception came before that step.
        manager._Adapter!.StartAdsThread(new[] { false, false, false });

        Assert.Throws<JsonFormatException>(() => manager.SetData("{not json"));

        Assert.Equal(2, manager.GetRewardAdsViewNumber());
        Assert.False(manager._Adapter.mAdsEnable[(int)AdsType.Interstitial]);
    }

    [Fact]
    public void The_ads_record_is_registered_at_start_and_kept_in_the_store()
    {
        using var rig = new AdsRig();
        // The text must be in the store before the manager registers, because the next frame loads
        // the record from there.
        Store.SetString("ads", "{\"RewardAdsViewed\":1}");
        var manager = rig.Manager(register: true);
        rig.D.Frame();
        Assert.Equal(1, manager.GetRewardAdsViewNumber());
        Assert.True(manager._Adapter!.mAdsEnable[(int)AdsType.Interstitial]);

        // Only a view reported as true is counted, so the stored 1 becomes 2 and not 3.
        manager.OnRewardAdsViewed(true);
        manager.OnRewardAdsViewed(false);
        // This frame writes the changed record to the store and clears DataChanged.
        rig.D.Frame();

        Assert.False(manager.DataChanged);
        Assert.Equal("{\"RewardAdsViewed\":2}", Store.GetString("ads"));
    }

    [Fact]
    public void Banner_shows_once_loaded_and_hides_on_request()
    {
        using var rig = new AdsRig();
        var manager = rig.Manager();
        var changes = new List<bool>();
        Action<bool> record = changes.Add;
        AdsManager.EventOnBannerAdsChanged += record;
        try
        {
            rig.Pump();
            Assert.True(AdsManager.IsBannerReady);
            Assert.NotNull(rig.Network.BannerCard);
            Assert.False(rig.Network.BannerCard!.AtTop);

            manager.HideBanner();
            rig.D.Frame();
            Assert.Null(rig.Network.BannerCard);
            Assert.False(manager._Adapter!.mBannerVisibility);

            manager.StartRoutine(manager.C_ShowBanner());
            // No frame is stepped in between: the routine shows the loaded banner as soon as it
            // starts.
            Assert.NotNull(rig.Network.BannerCard);
            Assert.Equal(new[] { true, false, true }, changes);
        }
        finally
        {
            // The event is static, so a handler left on it would go on hearing banners from later
            // tests.
            AdsManager.EventOnBannerAdsChanged -= record;
        }
    }

    /// <summary>When the hold starts: before the manager is made, once its banner is up, or while the banner is still loading.</summary>
    public enum HoldFrom { BeforeTheManager, BannerShown, BannerLoading }

    [Theory]
    [InlineData(HoldFrom.BeforeTheManager)]
    [InlineData(HoldFrom.BannerShown)]
    [InlineData(HoldFrom.BannerLoading)]
    public void A_held_banner_stays_off_the_screen_until_the_hold_ends_and_one_hidden_meanwhile_stays_hidden(HoldFrom from)
    {
        using var rig = new AdsRig();
        if (from == HoldFrom.BeforeTheManager) AdsManager.HoldBanner(true);
        var manager = rig.Manager();
        // The manager exists but nothing has been pumped, so the hold begins before the banner's
        // load has finished.
        if (from == HoldFrom.BannerLoading) AdsManager.HoldBanner(true);
        rig.Pump();
        if (from == HoldFrom.BannerShown)
        {
            Assert.NotNull(rig.Network.BannerCard);
            AdsManager.HoldBanner(true);
        }
        Assert.True(AdsManager.IsBannerReady);
        Assert.Null(rig.Network.BannerCard);
        // Still wanted: the end of the hold brings it back.
        Assert.True(manager._Adapter!.mBannerVisibility);
        AdsManager.HoldBanner(false);
        Assert.NotNull(rig.Network.BannerCard);

        AdsManager.HoldBanner(true);
        // Hiding during a hold withdraws the wish to show the banner, so the release that follows
        // has nothing to bring back.
        manager.HideBanner();
        AdsManager.HoldBanner(false);
        Assert.Null(rig.Network.BannerCard);
    }

    [Fact]
    public void A_hold_left_by_another_engine_does_not_hold_a_new_one()
    {
        // Disposes the first rig with its hold still on, so a leftover would be seen in the next
        // one.
        using (new AdsRig()) AdsManager.HoldBanner(true);
        using var rig = new AdsRig();
        Assert.False(AdsManager.BannerHeld);
        rig.Manager();
        rig.Pump();
        Assert.NotNull(rig.Network.BannerCard);
    }

    [Fact]
    public void A_request_while_an_ad_is_on_screen_answers_false_and_leaves_the_first_callback_in_place()
    {
        var (rig, manager) = ReadyRig(level: 0);
        using var _ = rig;
        var first = new List<bool>();
        manager.ShowInterstitial01(first.Add, "UnPause", false);
        rig.Pump();
        // Loads a second interstitial while the first is on screen, so the refusal below is due to
        // the open ad and not to an empty slot.
        rig.Network.LoadInterstitial();
        rig.Pump();
        Assert.True(manager.IsInterstitialAvailable());

        var second = new List<bool>();
        manager.ShowInterstitial01(second.Add, "pause_home", false);
        int rewards = 0;
        // The two refusals differ: the interstitial request is answered false, while this callback
        // is never run.
        manager.ShowRewardVideo(_ => rewards++, "revive_by_ads");
        rig.Pump();
        Assert.Equal(new[] { false }, second);

        rig.D.Step(AdCard.INTERSTITIAL_CLOSE_DELAY);
        rig.D.Tap(rig.Network.FullScreenCard!.CloseButton.Node);
        rig.Pump();
        Assert.Equal(new[] { true }, first);
        Assert.Equal(0, rewards);
        // The location is still that of the first request, so the refused one did not overwrite
        // it.
        Assert.Equal("UnPause", rig.Events.Events.Single(e => e.Name == "ADS_INTERSTITIAL_COMPLETE").Params["location"]);
    }
}
