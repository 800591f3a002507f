using System.Numerics;
using Brindle.Platform;
using Brindle.Shell;
using Corvane.Ads;

namespace Brindle.Debug;

/// <summary>
/// A development scene: asks the ads facade for an interstitial, a rewarded video and the banner
/// of the local network, so their cards and the events they send can be reviewed.
/// </summary>
public static class AdsPreview
{
    public const string NAME = "AdsPreview";

    static readonly Color TEXT = Palette.TEXT;

    public static void Build()
    {
        var canvas = new Node("AdsPreviewCanvas") { SizeDelta = Engine.CANVAS_SIZE };
        SceneKit.Background(canvas, "Brindle_Bg_Home");
        SceneKit.Text("Title", canvas, new Vector2(0, 700), new Vector2(1000, 120), 96, TEXT).Text = "Ads preview";
        var status = SceneKit.Text("AdsStatus", canvas, new Vector2(0, 520), new Vector2(1000, 100), 48, TEXT);
        status.Text = "Loading ads…";

        var ads = AdsManager.instance;
        void Report(string what, bool result) => status.Text = what + ": " + result;
        var interstitial = SceneKit.WideButton("ShowInterstitialBtn", canvas, new Vector2(0, 200), "Interstitial", "Brindle_Btn_WideOrange");
        interstitial.Click += () => ads.ShowInterstitial(r => Report("interstitial", r), "preview", forced: true, showLoading: true);
        var rewarded = SceneKit.WideButton("ShowRewardedBtn", canvas, Vector2.Zero, "Rewarded video", "Brindle_Btn_WideGreen");
        rewarded.Click += () => ads.ShowRewardVideo(r => Report("rewarded", r), "preview");
        SceneKit.WideButton("ShowBannerBtn", canvas, new Vector2(0, -200), "Banner", "Brindle_Btn_WideOrange").Click += ads.ShowBanner;
        var readiness = canvas.AddComponent<AdsReadiness>();
        readiness.interstitial = interstitial;
        readiness.rewarded = rewarded;
    }

    /// <summary>The two full-screen buttons take a press only while their ad is loaded, so a press always shows one.</summary>
    sealed class AdsReadiness : Component
    {
        public Button? interstitial, rewarded;

        protected override void Update()
        {
            var ads = AdsManager.instance;
            if (interstitial != null) interstitial.Interactable = ads.IsInterstitialAvailable();
            if (rewarded != null) rewarded.Interactable = ads.IsRewardAvailable();
        }
    }
}
