/*
 * Drives the local ad network in simulated time, partly on its own through a Driver and partly
 * behind the ads manager that AdsRig builds. Settings such as the fill rate, the app key and the
 * ads switch are written before the manager or the first load, because the loads that follow
 * depend on them. Time moves only when a test runs frames, so waits, countdowns and pauses can be
 * checked exactly. Results are read from the network's cards, the adapter's load states, the log
 * lines and the tracked events.
 */
using Brindle.Platform;
using Brindle.Tests.Support;
using Corvane.Ads;

namespace Brindle.Tests.Platform;

public class AdsLocalNetworkTests
{
    /// <summary>
    /// Each row breaks one condition and leaves the other two good, so the description logged can
    /// come only from that cause.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1.0, "No internet connection")]
    [InlineData(true, false, 1.0, "Ads are turned off in the build settings")]
    [InlineData(true, true, 0.0, "No fill: no ad to offer right now")]
    public void Loads_that_cannot_fill_reach_the_adapter_with_their_description(bool online, bool adsEnabled, double fillRate, string description)
    {
        using var rig = new AdsRig(fillRate, online);
        // Set before the manager exists, so no load can begin under the other value.
        rig.Engine.Settings.adsEnabled = adsEnabled;
        var manager = rig.Manager(level: 5);
        rig.Pump();

        Assert.False(manager.IsInterstitialAvailable());
        Assert.False(manager.IsRewardAvailable());
        // The availability checks above would also be false while a load is still running; the
        // Error state shows that it has ended in failure.
        Assert.Equal(AdsLoadState.Error, manager._Adapter!.mInterstitialLoadState);
        Assert.Equal(AdsLoadState.Error, manager._Adapter.mBannerLoadState);
        Assert.Contains(rig.D.Lines, l => l.Level == LogLevel.Error && l.Text == "InterstitialAdLoadFailedEvent " + description);
        Assert.Contains(rig.D.Lines, l => l.Level == LogLevel.Error && l.Text == "BannerAdLoadFailedEvent " + description);
    }

    [Fact]
    public void A_load_answers_one_to_three_seconds_later_and_not_after_the_same_time_each_time()
    {
        using var d = new Driver();
        // Every load fills: what is measured is the wait, not the fill.
        d.Engine.Settings.adFillRate = 1;
        var network = (LocalAdNetwork)Sdks.Ads;
        int ready = 0;
        network.InterstitialAdReadyEvent += () => ready++;
        network.Init("brindle-local-app", AdUnits.INTERSTITIAL);
        var seconds = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            float asked = d.Engine.Clock.UnscaledTime;
            network.LoadInterstitial();
            // The 4 s limit lies above the longest wait allowed, so a slow answer is reported by
            // the range check below with its figure.
            d.Until(() => network.IsInterstitialReady(), 4f);
            seconds.Add(d.Engine.Clock.UnscaledTime - asked);
            // Showing uses up the ready ad. Without this the next round would find one ready at
            // once and measure a wait of about 0 s.
            network.ShowInterstitial();
            // Destroying the node takes the card away without sitting out its countdown; the two
            // frames after it let the removal settle before the next load.
            network.FullScreenCard!.Node.Destroy();
            d.Frames(2);
        }

        // An answer is noticed only at a frame, so a wait of just under 3 s can measure up to one
        // frame longer.
        Assert.All(seconds, s => Assert.InRange(s, 1f, 3f + Driver.FRAME));
        // A fixed delay would spread by about a frame at most. Twenty waits drawn from a range of
        // two seconds should differ by well over half a second; the waits are listed if they
        // don't.
        Assert.True(seconds.Max() - seconds.Min() > 0.5f, string.Join(", ", seconds));
        Assert.Equal(20, ready);
    }

    [Fact]
    public void On_a_threaded_engine_a_load_answers_on_the_main_thread_inside_a_frame()
    {
        using var d = new Driver(work: WorkMode.Threaded);
        var network = (LocalAdNetwork)Sdks.Ads;
        // Zero stands for "not reported yet": no managed thread has that id, so the wait below can
        // end on any other value.
        int main = Environment.CurrentManagedThreadId, reported = 0, frame = -1;
        network.InterstitialAdReadyEvent += () => (reported, frame) = (Environment.CurrentManagedThreadId, d.Engine.Clock.FrameCount);
        network.Init("brindle-local-app", AdUnits.INTERSTITIAL);
        network.LoadInterstitial();

        // Between frames nothing changes: the answer is taken up at a frame's end, never under the game's feet.
        d.Until(() => reported != 0, 4f);
        Assert.Equal(main, reported);
        // The handler noted the frame count when it ran. That it still matches shows the event
        // came within the last frame run, not some frames earlier.
        Assert.Equal(d.Engine.Clock.FrameCount, frame);
        Assert.True(network.IsInterstitialReady());
    }

    [Fact]
    public void The_app_key_comes_from_the_build_settings()
    {
        using var rig = new AdsRig();
        // Must be in place before Manager() is called, since the network gets its key while the
        // manager is set up.
        rig.Engine.Settings.mediationAppKey = "key-from-settings";

        rig.Manager();

        Assert.Equal("key-from-settings", rig.Network.AppKey);
        Assert.True(rig.Network.TracksNetworkState);
    }

    [Fact]
    public void Interstitial_card_is_labelled_and_offers_its_close_only_after_the_countdown()
    {
        using var rig = new AdsRig();
        var manager = rig.Manager();
        rig.Pump();
        manager.ShowInterstitial01(null, "UnPause", false);
        var card = rig.Network.FullScreenCard!;

        Assert.Equal(Layers.ADS, card.Node.GetComponent<Canvas>()!.SortOrder);
        Assert.Equal(AdCard.ADVERTISEMENT, card.Node.Find("AdLabel")!.GetComponent<Label>()!.Text);
        rig.D.Step(0.5f);
        // With half a second gone, 2.5 s remain and are shown as 3.
        Assert.Equal("Close in 3 s", card.CountdownLabel!.Text);
        // Brings the total to 2.8 s, just short of the close delay; the 0.3 s step after it
        // reaches 3.1 s and passes it.
        rig.D.Step(2.3f);
        Assert.False(card.CloseButton.Node.ActiveInHierarchy);
        rig.D.Step(0.3f);
        Assert.True(card.CloseButton.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Rewarded_card_counts_down_its_reward_and_stands_still_while_the_app_is_paused()
    {
        using var rig = new AdsRig();
        var manager = rig.Manager();
        rig.Pump();
        manager.ShowRewardVideo(null, "revive_by_ads");
        var card = rig.Network.FullScreenCard!;
        rig.D.Step(1.5f);
        // 1.5 s into a five-second card, 3.5 s remain and are shown as 4.
        Assert.Equal("Reward in 4 s", card.CountdownLabel!.Text);

        rig.Engine.SetPaused(true);
        Assert.True(rig.Network.IsPaused);
        // Ten seconds would finish the card twice over if its clock ran on. The fill stays near
        // 1.5 / 5 = 0.3 instead.
        rig.D.Step(10f);
        Assert.False(card.Watched);
        Assert.InRange(card.ProgressFill!.LocalScale.X, 0.29f, 0.32f);

        rig.Engine.SetPaused(false);
        // Added to the 1.5 s from before the pause this makes 5.1 s, just enough to earn the
        // reward.
        rig.D.Step(3.6f);
        Assert.True(card.Watched);
        Assert.Equal("Reward earned", card.CountdownLabel.Text);
    }

    [Fact]
    public void Tapping_an_ad_is_tracked_as_a_click_and_the_full_screen_card_covers_the_banner()
    {
        using var rig = new AdsRig();
        var manager = rig.Manager();
        rig.Pump();
        manager.ShowInterstitial01(null, "UnPause", false);

        rig.D.Tap(rig.Network.FullScreenCard!.ProductButton.Node);
        rig.Pump();
        // The banner lies under the full-screen card here, so this tap must count for neither:
        // interstitial clicks stay at 1 and banner clicks at 0.
        rig.D.Tap(rig.Network.BannerCard!.Node.Find("ProductName")!);
        rig.Pump();

        Assert.Equal(1, rig.EventCount("ADS_INTERSTITIAL_CLICK"));
        Assert.Equal(0, rig.EventCount("ADS_BANNER_CLICK"));

        // The close button can't be tapped before its delay has run out. Once the card is gone,
        // the same tap on the banner counts.
        rig.D.Step(AdCard.INTERSTITIAL_CLOSE_DELAY);
        rig.D.Tap(rig.Network.FullScreenCard!.CloseButton.Node);
        rig.Pump();
        rig.D.Tap(rig.Network.BannerCard!.Node.Find("ProductName")!);
        rig.Pump();
        Assert.Equal(1, rig.EventCount("ADS_BANNER_CLICK"));
    }

    [Theory]
    [InlineData(BannerPosition.Top, 1f)]
    [InlineData(BannerPosition.TopRight, 1f)]
    [InlineData(BannerPosition.Bottom, -1f)]
    [InlineData(BannerPosition.Center, -1f)]
    public void Banner_is_a_labelled_strip_at_the_edge_it_was_asked_for(BannerPosition position, float edge)
    {
        using var rig = new AdsRig();
        var manager = rig.Manager();
        manager.SetBannerPosition(position);
        rig.Pump();
        // Only the first load's position counts; load again so the new one applies.
        manager._Adapter!.mBannerLoadState = AdsLoadState.Idle;
        manager.SetBannerPosition(position);
        rig.Pump();
        manager.ShowBanner();

        var strip = rig.Network.BannerCard!.Node.WorldRect;
        Assert.Equal(1080f, strip.Width, 0.5f);
        Assert.Equal(AdCard.BANNER_HEIGHT, strip.Height, 0.5f);
        // Y is the strip's lower side and grows upwards, so the outer side is Y + Height at the
        // top and Y itself at the bottom. The screen is centred on zero, which puts its edges at
        // 960 and -960. Center is expected at the bottom too.
        float outer = edge > 0 ? strip.Y + strip.Height : strip.Y;
        Assert.Equal(edge * 960f, outer, 0.5f);
        var label = rig.Network.BannerCard.Node.Find("AdLabel")!;
        Assert.Equal(AdCard.ADVERTISEMENT, label.GetComponent<Label>()!.Text);
        Assert.True(strip.Contains(label.WorldCenter));
        Assert.True(strip.Contains(rig.Network.BannerCard.CloseButton.Node.WorldCenter));
    }
}
