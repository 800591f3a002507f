/*
 * Checks when an ads adapter asks for each type of ad, and how the mediation adapter handles
 * loading, refusal and banner position. The loop tests use ProbeAdapter, which records Time.Now at
 * each request, and step a Driver through game time. The later tests run MediationAdsAdapter on an
 * AdsRig, where Pump lets pending loads finish. Each test makes its Driver or rig before its
 * adapter.
 */
using Brindle.Platform;
using Brindle.Tests.Support;
using Corvane.Ads;

namespace Brindle.Tests.Framework;

public class AdsAdapterTests
{
    /// <summary>An adapter that notes when each loop asks for an ad, with load states a test can set.</summary>
    sealed class ProbeAdapter : BaseAdsAdapter
    {
        public readonly List<float> BannerRequests = new();
        public readonly List<float> InterstitialRequests = new();
        public readonly List<float> RewardRequests = new();
        /// <summary>
        /// The rewarded loop reads this through RewardedVideoLoadState. Idle gives a pass of two
        /// seconds and Error one of eight.
        /// </summary>
        public AdsLoadState RewardState = AdsLoadState.Idle;

        protected override void RequestBannerAds() => BannerRequests.Add(Time.Now);
        protected override void RequestInterstitialAds() => InterstitialRequests.Add(Time.Now);
        protected override void RequestRewardAds() => RewardRequests.Add(Time.Now);
        public override AdsLoadState RewardedVideoLoadState() => RewardState;

        /// <summary>
        /// Starts a loop directly, past the on and off switches of StartAdsThread, so a test can
        /// pass a type those switches do not cover.
        /// </summary>
        public void RunLoop(AdsType type) => StartRoutine(CRAutoRequestThread(type));
    }

    static ProbeAdapter Probe(bool withConfig = true)
    {
        var adapter = new Node("Probe").AddComponent<ProbeAdapter>();
        adapter.mConfig = withConfig ? new BaseAdapterConfig() : null;
        return adapter;
    }

    /// <summary>
    /// Compares counts first, so a missing or extra request fails before any time is looked at. The
    /// allowed lateness then grows by one frame per entry, because each wait starts where the last
    /// one ended: the third request may be three frames late, plus a millisecond for rounding.
    /// </summary>
    static void AssertTimes(float[] expected, List<float> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        // Each wait ends on the first frame at or past its deadline, so a pass may run up to a frame late.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(actual[i], expected[i] - 0.001f, expected[i] + (i + 1) * Driver.FRAME + 0.001f);
    }

    [Fact]
    public void Request_loops_keep_their_cadence_on_game_time()
    {
        using var d = new Driver();
        var adapter = Probe();

        adapter.StartAdsThread(new[] { true, true, true });
        // Twenty-seven seconds lies between the last expected requests at 26 and the next ones, at
        // 28 for interstitial and rewarded and 34 for the banner. Accumulated frame delay
        // therefore cannot change the counts.
        d.Step(27f);

        AssertTimes([10f, 18f, 26f], adapter.BannerRequests);
        AssertTimes([12f, 14f, 16f, 18f, 20f, 22f, 24f, 26f], adapter.InterstitialRequests);
        AssertTimes([0f, 2f, 4f, 6f, 8f, 10f, 12f, 14f, 16f, 18f, 20f, 22f, 24f, 26f], adapter.RewardRequests);
    }

    [Fact]
    public void A_rewarded_pass_after_a_load_error_lasts_eight_seconds()
    {
        using var d = new Driver();
        var adapter = Probe();
        adapter.RewardState = AdsLoadState.Error;

        adapter.StartAdsThread(new[] { false, false, true });
        // At the usual two-second pace this span would hold nine requests, at 0, 2 and so on to
        // 16. Three show that the error state stretched the pass.
        d.Step(17f);

        AssertTimes([0f, 8f, 16f], adapter.RewardRequests);
    }

    [Fact]
    public void Loops_stand_still_at_time_scale_zero()
    {
        using var d = new Driver();
        var adapter = Probe();
        adapter.StartAdsThread(new[] { true, true, false });
        // Set after the loops have started but before any frame runs, so the whole first delay
        // falls under the zero scale.
        Time.TimeScale = 0f;

        d.Step(60f);
        Assert.Empty(adapter.BannerRequests);
        Assert.Empty(adapter.InterstitialRequests);

        Time.TimeScale = 1f;
        // Just past the banner's first delay of ten seconds and short of the interstitial's
        // twelve. Had the sixty stopped seconds counted, the banner would have asked already.
        d.Step(10.1f);
        Assert.Single(adapter.BannerRequests);
    }

    [Fact]
    public void StartAdsThread_without_a_configuration_changes_nothing()
    {
        using var d = new Driver();
        var adapter = Probe(withConfig: false);

        adapter.StartAdsThread(new[] { true, true, true });
        // Longer than the first delays of all three types, so a loop that had started would have
        // asked by now.
        d.Step(15f);

        Assert.Equal(new[] { false, false, false }, adapter.mAdsEnable);
        Assert.Empty(adapter.RewardRequests);
    }

    [Fact]
    public void Starting_twice_runs_one_loop_each_and_a_disabled_type_stops_at_once()
    {
        using var d = new Driver();
        var adapter = Probe();
        adapter.StartAdsThread(new[] { true, true, true });
        var bannerLoop = adapter.mAdsThreadHolder[(int)AdsType.Banner];
        adapter.StartAdsThread(new[] { true, true, true });
        Assert.Same(bannerLoop, adapter.mAdsThreadHolder[(int)AdsType.Banner]);

        // Lets the banner loop ask once, at 10, and stops well before its second request at 18.
        d.Step(11f);
        adapter.StartAdsThread(new[] { false, true, true });
        // Checked without stepping a frame: the call itself ends the running routine and clears
        // its slot.
        Assert.True(bannerLoop!.IsDone);
        Assert.Null(adapter.mAdsThreadHolder[(int)AdsType.Banner]);
        // Brings the total to 27 seconds, past the banner requests that would have come at 18 and
        // 26. The interstitial times also show that repeated starts neither restarted nor doubled
        // that loop.
        d.Step(16f);

        Assert.Single(adapter.BannerRequests);
        AssertTimes([12f, 14f, 16f, 18f, 20f, 22f, 24f, 26f], adapter.InterstitialRequests);
    }

    [Fact]
    public void A_loop_of_an_unknown_type_logs_the_missing_request_every_two_seconds()
    {
        using var d = new Driver();
        var adapter = Probe();
        adapter.mConfig!.AdsFirstDelayTime = 0f;

        adapter.RunLoop(AdsType.NUM);
        d.Step(11.9f);

        Assert.Equal(3, d.Lines.Count(l => l.Level == LogLevel.Error && l.Text == "Missing request function for ads type NUM"));
    }

    [Fact]
    public void Mediation_adapter_leaves_rewarded_loading_to_the_sdk()
    {
        using var rig = new AdsRig();
        var adapter = new Node("AdsAdapter").AddComponent<MediationAdsAdapter>();
        adapter.Init(new object[] { new MediationAdapterConfig() });

        adapter.StartAdsThread(new[] { false, false, true });

        // The call asked for rewarded ads, yet the switch stays off, so this adapter runs no
        // request loop for them.
        Assert.False(adapter.mAdsEnable[(int)AdsType.RewardedVideo]);
    }

    [Fact]
    public void Interstitial_not_ready_sets_time_scale_one_and_keeps_no_callback()
    {
        using var rig = new AdsRig(fillRate: 0);
        var adapter = new Node("AdsAdapter").AddComponent<MediationAdsAdapter>();
        adapter.Init(new object[] { new MediationAdapterConfig() });
        rig.Pump();
        // Set to zero so that the value of one below can only come from the refused interstitial
        // call.
        Time.TimeScale = 0f;

        Assert.False(adapter.ShowAdsInterstitial(_ => { }, "pause_home"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(adapter.mInterstitialEndCallback);
        Assert.Equal(AdsLoadState.Error, adapter.mInterstitialLoadState);

        // A refused rewarded video, unlike a refused interstitial, leaves the time scale alone.
        Time.TimeScale = 0f;
        Assert.False(adapter.ShowAdsReward(_ => { }, "revive_by_ads"));
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_banner_loaded_while_hidden_stays_hidden_and_a_second_position_loads_nothing()
    {
        using var rig = new AdsRig();
        var adapter = new Node("AdsAdapter").AddComponent<MediationAdsAdapter>();
        adapter.Init(new object[] { new MediationAdapterConfig() });
        adapter.SetBannerPosition(BannerPosition.Top);
        Assert.Equal(AdsLoadState.Downloading, adapter.mBannerLoadState);
        rig.Pump();
        Assert.Equal(AdsLoadState.Loaded, adapter.mBannerLoadState);
        Assert.Null(rig.Network.BannerCard);
        // The count of waiting worker jobs stands in for loads: if the second position started
        // one, the number would rise.
        int pending = rig.Engine.Workers.Pending;

        adapter.SetBannerPosition(BannerPosition.BottomLeft);
        Assert.Equal(BannerPosition.BottomLeft, adapter.mBannerPosition);
        Assert.Equal(pending, rig.Engine.Workers.Pending);

        adapter.ShowAdsBanner();
        // The stored position is BottomLeft by now, but the banner keeps the place it was loaded
        // for.
        Assert.True(rig.Network.BannerCard!.AtTop);
    }
}
