/*
 * Routes game and ad events to analytics backends. Waking fills the backend list through
 * InitTracking, so a backend must be added there or later to receive anything. The TrackEvent
 * overloads all end in the dictionary one, which fans out to the lists; the ad methods turn an ad
 * type into an event name and go through it, and views and clicks also call TrackLimitedEvent
 * directly.
 */
using Brindle.Platform;
using Corvane.Ads;

namespace Corvane.Analytics;

/// <summary>
/// The one door for analytics events: forwards each event to every backend in <see cref="Analytics"/>,
/// and events named in <see cref="LimitedEventList"/> also to <see cref="LimitedAnalytics"/>.
/// Called on the main thread.
/// </summary>
public class TrackingManager : SingletonMono<TrackingManager>
{
    public const string LIMITED_AD_VIEW = "af_ad_view";
    public const string LIMITED_AD_CLICK = "af_ad_click";
    public const string LIMITED_AD_TYPE_PARAM = "af_adrev_ad_type";
    public const string LOCATION_PARAM = "location";

    /// <summary>
    /// Only the presence of a key counts: an event mapped to false is still forwarded to the
    /// limited backends. Being static, the list can be set before an instance exists.
    /// </summary>
    public static Dictionary<string, bool> LimitedEventList { get; private set; } = new();

    public List<IAnalytic> Analytics = new();
    public List<IAnalytic> LimitedAnalytics = new();

    public static void SetLimitedEventList(Dictionary<string, bool> input) => LimitedEventList = input;

    protected override void Awake()
    {
        base.Awake();
        InitTracking();
        Node.SurviveSceneLoads();
    }

    /// <summary>
    /// An override that doesn't call this base version leaves the cloud backend out.
    /// LimitedAnalytics gets nothing here, so limited events go nowhere until something is added to
    /// it.
    /// </summary>
    protected virtual void InitTracking()
    {
        var cloud = new CloudAnalytics();
        Analytics.Add(cloud);
        cloud.Init(new List<string>());
    }

    protected override void OnApplicationPause(bool paused)
    {
        for (int i = 0; i < Analytics.Count; i++) Analytics[i].ApplicationOnPause(paused);
    }

    public void TrackEvent(string eventName) => TrackEvent(eventName, new Dictionary<string, object>());

    public void TrackEvent(string eventName, string Key, string value) =>
        TrackEvent(eventName, new Dictionary<string, object> { [Key] = value });

    /// <summary>
    /// Every backend receives the same dictionary instance, limited ones first, so a backend that
    /// changed it would alter what later ones see.
    /// </summary>
    public void TrackEvent(string eventName, Dictionary<string, object> parameters)
    {
        if (LimitedEventList.ContainsKey(eventName)) TrackLimitedEvent(eventName, parameters);
        for (int i = 0; i < Analytics.Count; i++) Analytics[i].TrackEvent(eventName, parameters);
    }

    public void TrackLimitedEvent(string eventName, Dictionary<string, object> parameters)
    {
        for (int i = 0; i < LimitedAnalytics.Count; i++) LimitedAnalytics[i].TrackEvent(eventName, parameters);
    }

    public virtual void TrackAdsShow(AdsType adsType)
    {
        string? name = adsType switch
        {
            AdsType.RewardedVideo => "ADS_REWARD_SHOW",
            AdsType.Interstitial => "ADS_INTERSTITIAL_SHOW",
            AdsType.Banner => "ADS_BANNER_SHOW",
            _ => null,
        };
        if (name != null) TrackEvent(name, new Dictionary<string, object>());
        // Sent for every ad type, even one without a name above, and without consulting
        // LimitedEventList. If "ADS_BANNER_SHOW" is listed there, a banner gives the limited
        // backends two events: that one, then "af_ad_view".
        TrackLimitedEvent(LIMITED_AD_VIEW, new Dictionary<string, object> { [LIMITED_AD_TYPE_PARAM] = adsType.ToString() });
    }

    public virtual void TrackAdsComplete(AdsType adsType, string reason)
    {
        string? name = adsType switch
        {
            AdsType.Banner => "ADS_BANNER_COMPLETE",
            AdsType.Interstitial => "ADS_INTERSTITIAL_COMPLETE",
            AdsType.RewardedVideo => "ADS_REWARD_COMPLETE",
            _ => null,
        };
        // Completion has no direct limited event; limited backends hear of it only when the name
        // is in LimitedEventList. The reason travels under the "location" key.
        if (name != null) TrackEvent(name, new Dictionary<string, object> { [LOCATION_PARAM] = reason });
    }

    public virtual void TrackAdsClick(AdsType adsType)
    {
        string? name = adsType switch
        {
            AdsType.RewardedVideo => "ADS_REWARD_CLICK",
            AdsType.Interstitial => "ADS_INTERSTITIAL_CLICK",
            AdsType.Banner => "ADS_BANNER_CLICK",
            _ => null,
        };
        if (name != null) TrackEvent(name, new Dictionary<string, object>());
        TrackLimitedEvent(LIMITED_AD_CLICK, new Dictionary<string, object> { [LIMITED_AD_TYPE_PARAM] = adsType.ToString() });
    }
}
