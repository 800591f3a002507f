/*
 * Puts up a status line and three buttons wired to the shared AdsManager. A click asks for an ad,
 * and the interstitial and the rewarded video answer through a callback that writes the result to
 * the status line. GameScenes runs EnsureShell before Build, so the shell managers exist by then.
 */
using System.Numerics;
using Brindle.Platform;
using Corvane.Ads;

namespace Brindle;

/// <summary>
/// A development scene: asks the ads facade for an interstitial, a rewarded video and the banner
/// of the local network, so their cards and the events they send can be reviewed.
/// </summary>
public static class AdsPreview
{
    public const string NAME = "AdsPreview";

    static readonly Color TEXT = SceneKit.TEXT;

    public static void Build()
    {
        var canvas = new Node("AdsPreviewCanvas") { SizeDelta = Engine.CANVAS_SIZE };
        SceneKit.Picture("Background", canvas, "Brindle_Bg_Home").Node.Stretch();
        SceneKit.Text("Title", canvas, new Vector2(0, 700), new Vector2(1000, 120), 96, TEXT).Text = "Ads preview";
        var status = SceneKit.Text("AdsStatus", canvas, new Vector2(0, 520), new Vector2(1000, 100), 48, TEXT);
        // Stays until a callback first runs Report; nothing here reacts to an ad having loaded.
        status.Text = "Loading ads…";

        var ads = AdsManager.instance;
        void Report(string what, bool result) => status.Text = what + ": " + result;
        WideButton("ShowInterstitialBtn", canvas, 200, "Interstitial", "Brindle_Btn_WideOrange").Click +=
            () => ads.ShowInterstitial(r => Report("interstitial", r), "preview", forced: true, showLoading: true);
        WideButton("ShowRewardedBtn", canvas, 0, "Rewarded video", "Brindle_Btn_WideGreen").Click +=
            () => ads.ShowRewardVideo(r => Report("rewarded", r), "preview");
        // ShowBanner is attached without a callback, so the status line keeps its last text.
        WideButton("ShowBannerBtn", canvas, -200, "Banner", "Brindle_Btn_WideOrange").Click += ads.ShowBanner;
    }

    static Button WideButton(string name, Node parent, float y, string caption, string sprite)
    {
        var face = SceneKit.Picture(name, parent, sprite, ImageType.Sliced);
        face.Node.SizeDelta = new Vector2(640, 150);
        face.Node.LocalPosition = new Vector2(0, y);
        SceneKit.Text("Label", face.Node, Vector2.Zero, new Vector2(600, 120), 56, Color.White).Text = caption;
        var button = face.Node.AddComponent<Button>();
        // The pressed look is found by name: "Brindle_Btn_WideGreen" loads
        // "Brindle_Btn_WideGreenHv", so a sprite passed here needs a partner with that ending.
        button.PressedSprite = Resources.LoadSprite(sprite + "Hv");
        return button;
    }
}
