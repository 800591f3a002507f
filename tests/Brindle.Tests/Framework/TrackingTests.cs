/*
 * Follows events from TrackingManager.TrackEvent to the backends: CloudAnalytics, which holds,
 * sends or drops them depending on the dependency check, and RecordingBackend objects that tests
 * add to Analytics or LimitedAnalytics. A test creates its engine first and sets Sdks.Cloud before
 * it reads TrackingManager.I, because obtaining the manager also requests the check.
 * CheckingTracking stops with that check open and ReadyTracking answers it, so a test picks the
 * state it needs. Tests that look at recording backends leave the check unanswered, as those
 * backends receive events regardless.
 */
using Brindle.Platform;
using Brindle.Tests.Support;
using Corvane.Ads;
using Corvane.Analytics;

namespace Brindle.Tests.Framework;

public class TrackingTests
{
    /// <summary>The tracking manager on a fake cloud, its first dependency check not answered yet.</summary>
    static (TrackingManager Tracking, CloudAnalytics Cloud) CheckingTracking(FakeCloud fake)
    {
        // Must come before TrackingManager.I is read: the check is already requested when that
        // read returns, and Answer has to reach this same fake.
        Sdks.Cloud = fake;
        var tracking = TrackingManager.I;
        // The cast relies on CloudAnalytics standing first in Analytics; backends a test adds go
        // behind it.
        return (tracking, (CloudAnalytics)tracking.Analytics[0]);
    }

    /// <summary>The tracking manager on a fake cloud, with the dependency check answered available.</summary>
    static (TrackingManager Tracking, CloudAnalytics Cloud) ReadyTracking(FakeCloud fake)
    {
        var (tracking, cloud) = CheckingTracking(fake);
        fake.Answer(DependencyStatus.AVAILABLE);
        Assert.True(cloud.InitSuccess);
        return (tracking, cloud);
    }

    /// <summary>
    /// Each row holds the value tracked, the expected parameter type and the expected value sent.
    /// Float and decimal arrive as double and int arrives as long, while bool, enum and short
    /// arrive as text: (short)4 becomes "4", not an Int64. The value 8,000,000,000 does not fit in
    /// an int, so a cut to 32 bits would show.
    /// </summary>
    public static TheoryData<object, CloudParameterType, object> Typings => new()
    {
        { "stars", CloudParameterType.Text, "stars" },
        { 1.5f, CloudParameterType.Float, 1.5 },
        { 2.25, CloudParameterType.Float, 2.25 },
        { 3.5m, CloudParameterType.Float, 3.5 },
        { 7, CloudParameterType.Int64, 7L },
        { 8_000_000_000L, CloudParameterType.Int64, 8_000_000_000L },
        { true, CloudParameterType.Text, "True" },
        { false, CloudParameterType.Text, "False" },
        { AdsType.RewardedVideo, CloudParameterType.Text, "RewardedVideo" },
        { (short)4, CloudParameterType.Text, "4" },
    };

    /// <summary>
    /// Returns the field that the parameter's type selects. String, double and long have no common
    /// type, so each arm is boxed as it is; without the text arm the compiler would widen the long
    /// to double, and a sent 7L would no longer equal the expected 7L.
    /// </summary>
    static object ValueOf(CloudParameter p) => p.Type switch
    {
        CloudParameterType.Text => p.TextValue!,
        CloudParameterType.Float => p.FloatValue,
        _ => p.IntValue,
    };

    [Theory]
    [MemberData(nameof(Typings))]
    public void A_parameter_reaches_the_service_typed_by_its_exact_type(object value, CloudParameterType type, object sent)
    {
        using var engine = Engine.CreateTest();
        var fake = new FakeCloud();
        var (tracking, _) = ReadyTracking(fake);

        tracking.TrackEvent("typed", new Dictionary<string, object> { ["p"] = value });

        // The login event is in the list too, hence the search by name; Assert.Single then demands
        // exactly one parameter.
        var p = Assert.Single(fake.Events.Single(e => e.Name == "typed").Params!);
        Assert.Equal(("p", type, sent), (p.Name, p.Type, ValueOf(p)));
    }

    [Fact]
    public void Level_complete_sends_level_then_star_as_64_bit_integers()
    {
        using var engine = Engine.CreateTest();
        var fake = new FakeCloud();
        var (tracking, _) = ReadyTracking(fake);

        tracking.TrackEvent("level_complete", new Dictionary<string, object> { ["level"] = 1, ["star"] = 3 });

        var ps = fake.Events.Single(e => e.Name == "level_complete").Params!;
        // The sequences are compared in order, so star before level would fail even with the right
        // values.
        Assert.Equal(new[] { ("level", CloudParameterType.Int64, 1L), ("star", CloudParameterType.Int64, 3L) },
            ps.Select(p => (p.Name, p.Type, p.IntValue)));
    }

    [Fact]
    public void Name_alone_and_an_empty_map_both_deliver_an_empty_parameter_list()
    {
        using var engine = Engine.CreateTest();
        var fake = new FakeCloud();
        var (tracking, _) = ReadyTracking(fake);

        tracking.TrackEvent("a");
        tracking.TrackEvent("b", new Dictionary<string, object>());

        // Reading Length means a null parameter list fails here: an event without parameters must
        // still carry an empty array.
        Assert.Equal(new[] { ("a", 0), ("b", 0) },
            fake.Events.Where(e => e.Name is "a" or "b").Select(e => (e.Name, e.Params!.Length)));
    }

    [Fact]
    public void Events_tracked_while_the_first_check_runs_go_out_in_order_after_the_login_once_it_answers()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        var fake = new FakeCloud();
        var (tracking, cloud) = CheckingTracking(fake);

        tracking.TrackEvent("first");
        tracking.TrackEvent("second", new Dictionary<string, object> { ["level"] = 3 });
        // While the check is open nothing reaches the service, not even the login.
        Assert.Empty(fake.Events);
        fake.Answer(DependencyStatus.AVAILABLE);
        Assert.True(cloud.InitSuccess);
        tracking.TrackEvent("late");

        Assert.Equal(new[] { "login", "first", "second", "late" }, fake.Events.Select(e => e.Name));
        // Index 2 is "second", behind "login" and "first"; its level shows that a held event keeps
        // its parameters.
        Assert.Equal(3L, Assert.Single(fake.Events[2].Params!).IntValue);
        // A delivered event leaves two warnings ending in its name, whether it was held first or
        // sent at once.
        Assert.All(new[] { "first", "second", "late" }, name => Assert.Equal(2, log.At(LogLevel.Warning).Count(w => w.EndsWith(" " + name))));
    }

    [Fact]
    public void No_more_events_wait_for_the_check_than_its_limit_and_the_rest_are_dropped()
    {
        using var engine = Engine.CreateTest();
        var fake = new FakeCloud();
        var (tracking, _) = CheckingTracking(fake);

        // Tracks five events more than may wait. With a limit of N, e0 to e(N-1) are kept and the
        // five that come after them are lost, so the oldest events win.
        for (int i = 0; i < CloudAnalytics.HELD_EVENTS_LIMIT + 5; i++) tracking.TrackEvent("e" + i);
        fake.Answer(DependencyStatus.AVAILABLE);

        // The login comes on top of the full number of held events, so it takes none of their
        // places.
        Assert.Equal(["login", .. Enumerable.Range(0, CloudAnalytics.HELD_EVENTS_LIMIT).Select(i => "e" + i)], fake.Events.Select(e => e.Name));
    }

    [Fact]
    public void Events_waiting_for_a_check_that_fails_are_dropped_and_a_later_success_sends_none_of_them()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        var fake = new FakeCloud();
        var (tracking, cloud) = CheckingTracking(fake);
        tracking.TrackEvent("held one");
        tracking.TrackEvent("held two");

        fake.Answer(DependencyStatus.UNAVAILABLE_OTHER);
        Assert.Contains("[CloudAnalytics] the cloud services are not ready: 2 events tracked during the check dropped", log.At(LogLevel.Warning));
        // An empty callback is enough to start a second check, since the failed one is over.
        // CloudAnalytics needs no new request: its success comes with this check as well.
        CloudServices.ChecAndTryInit(() => { });
        tracking.TrackEvent("during the second check");
        fake.Answer(DependencyStatus.AVAILABLE);

        Assert.True(cloud.InitSuccess);
        // The failed check emptied the held events but did not end holding: the event tracked
        // during the second check waits and is sent.
        Assert.Equal(["login", "during the second check"], fake.Events.Select(e => e.Name));
    }

    [Fact]
    public void An_event_tracked_after_a_failed_check_is_dropped_and_never_delivered_later()
    {
        using var engine = Engine.CreateTest();
        var log = new LogCapture(engine.Log);
        var fake = new FakeCloud();
        var (tracking, cloud) = CheckingTracking(fake);
        fake.Answer(DependencyStatus.UNAVAILABLE_OTHER);
        Assert.False(CloudServices.IsChecking);

        // With no check running and none passed there is nothing to wait for, so the event is
        // dropped at once instead of held.
        tracking.TrackEvent("lost");
        // A later client's check succeeds: the backend's own readiness comes, the lost event does not.
        CloudServices.ChecAndTryInit(() => { });
        fake.Answer(DependencyStatus.AVAILABLE);
        Assert.True(cloud.InitSuccess);

        Assert.Equal(new[] { "login" }, fake.Events.Select(e => e.Name));
        // One warning only, where a delivered event leaves two.
        Assert.Equal(1, log.At(LogLevel.Warning).Count(w => w.EndsWith(" lost")));
    }

    [Fact]
    public void A_limited_event_goes_to_the_limited_backends_and_to_analytics_whatever_its_flag()
    {
        using var engine = Engine.CreateTest();
        Sdks.Cloud = new FakeCloud();
        var tracking = TrackingManager.I;
        var main = new RecordingBackend();
        var limited = new RecordingBackend();
        tracking.Analytics.Add(main);
        tracking.LimitedAnalytics.Add(limited);
        // The list belongs to the type and not to the manager made here, so it is put back in the
        // finally block; otherwise a failed assertion or exception could leave "special" limited
        // for other tests.
        var saved = TrackingManager.LimitedEventList;
        try
        {
            // The flag is false on purpose: the presence of the name decides, not its value, so
            // "special" still reaches the limited backend.
            TrackingManager.SetLimitedEventList(new Dictionary<string, bool> { ["special"] = false });
            tracking.TrackEvent("special");
            tracking.TrackEvent("plain");
        }
        finally
        {
            TrackingManager.SetLimitedEventList(saved);
        }

        Assert.Equal(new[] { "special", "plain" }, main.Events.Select(e => e.Name));
        Assert.Equal(new[] { "special" }, limited.Events.Select(e => e.Name));
    }

    [Theory]
    [InlineData(AdsType.Banner, "ADS_BANNER_SHOW", "ADS_BANNER_CLICK", "ADS_BANNER_COMPLETE")]
    [InlineData(AdsType.Interstitial, "ADS_INTERSTITIAL_SHOW", "ADS_INTERSTITIAL_CLICK", "ADS_INTERSTITIAL_COMPLETE")]
    [InlineData(AdsType.RewardedVideo, "ADS_REWARD_SHOW", "ADS_REWARD_CLICK", "ADS_REWARD_COMPLETE")]
    public void Ads_events_by_type_with_their_limited_channel_twins(AdsType type, string show, string click, string complete)
    {
        using var engine = Engine.CreateTest();
        Sdks.Cloud = new FakeCloud();
        var tracking = TrackingManager.I;
        var main = new RecordingBackend();
        var limited = new RecordingBackend();
        tracking.Analytics.Add(main);
        tracking.LimitedAnalytics.Add(limited);

        tracking.TrackAdsShow(type);
        tracking.TrackAdsClick(type);
        tracking.TrackAdsComplete(type, "Win_NextLevel");

        // Turns the parameters into text such as "location=Win_NextLevel", or "" for none, so that
        // the tuples compare by content and not by dictionary reference.
        static string Flat(Dictionary<string, object> ps) => string.Join(",", ps.Select(p => p.Key + "=" + p.Value));
        Assert.Equal(new[] { (show, ""), (click, ""), (complete, "location=Win_NextLevel") },
            main.Events.Select(e => (e.Name, Flat(e.Params))));
        // Show and click have a twin that carries the name of the ads type, for example
        // "af_adrev_ad_type=Banner"; complete has none, so three calls give two limited events.
        Assert.Equal(new[] { ("af_ad_view", "af_adrev_ad_type=" + type), ("af_ad_click", "af_adrev_ad_type=" + type) },
            limited.Events.Select(e => (e.Name, Flat(e.Params))));
    }

    [Fact]
    public void An_unknown_ads_type_sends_only_the_limited_twin()
    {
        using var engine = Engine.CreateTest();
        Sdks.Cloud = new FakeCloud();
        var tracking = TrackingManager.I;
        var main = new RecordingBackend();
        var limited = new RecordingBackend();
        tracking.Analytics.Add(main);
        tracking.LimitedAnalytics.Add(limited);

        // The value 9 matches no type that has event names, so the main channel stays silent. The
        // twin of show does not depend on a known type and is still sent.
        tracking.TrackAdsShow((AdsType)9);
        tracking.TrackAdsComplete((AdsType)9, "x");

        Assert.Empty(main.Events);
        Assert.Equal(new[] { "af_ad_view" }, limited.Events.Select(e => e.Name));
    }

    [Fact]
    public void The_manager_survives_scene_loads_and_passes_application_pause_to_its_backends()
    {
        using var engine = Engine.CreateTest();
        Sdks.Cloud = new FakeCloud();
        // Registers a scene that builds nothing, just so that there is one to load.
        engine.Scenes.Register("Other", () => { });
        var tracking = TrackingManager.I;
        var main = new RecordingBackend();
        tracking.Analytics.Add(main);

        engine.Scenes.Load("Other");
        // Lets a frame pass after the load, so the manager's survival is judged once the engine
        // has moved on.
        engine.Tick(1f / 60);
        engine.SetPaused(true);
        engine.SetPaused(false);

        Assert.False(tracking.IsDestroyed);
        Assert.Same(tracking, TrackingManager.I);
        Assert.Equal(new[] { true, false }, main.Pauses);
    }
}
