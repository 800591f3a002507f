/*
 * Builds one ad as a node tree and, for the two full-screen kinds, runs the countdown that goes
 * with it. Build makes the root, fills in the card's fields, then hands over to the full-screen or
 * the banner layout, which read those fields. From then on Update adds up the time, reports a
 * finished rewarded video to the network and has Refresh bring the countdown, the progress bar and
 * the close button in line with it. Taps on the product or the close button are only passed on to
 * the network; the card does not remove itself.
 */
using System.Globalization;
using System.Numerics;
using static Brindle.Platform.SdkOverlay;

namespace Brindle.Platform;

public enum AdCardKind
{
    Interstitial,
    RewardedVideo,
    Banner,
}

/// <summary>
/// One ad of the local network drawn over the game: a full-screen card (interstitial, rewarded
/// video) or a strip (banner), each labelled "Advertisement" with a close button. Counts real time,
/// and stands still while the application is paused.
/// </summary>
public sealed class AdCard : Component
{
    public const float INTERSTITIAL_CLOSE_DELAY = 3f;
    public const float REWARDED_DURATION = 5f;
    public const float BANNER_HEIGHT = 170f;
    public const string ADVERTISEMENT = "Advertisement";

    /// <summary>
    /// Runs parallel to the taglines: one product index reads both arrays, so index 2 gives
    /// "Moonbell Tea" and "Brewed under a full moon." Add or reorder entries in both together.
    /// </summary>
    static readonly string[] sProductNames =
    [
        "Grapefizz Soda", "Cozy Acorn Socks", "Moonbell Tea", "Starfruit Jam", "Clover Cab", "Snowdrop Mints",
    ];
    static readonly string[] sTaglines =
    [
        "Bubbles you can hear.", "Warm toes, happy you.", "Brewed under a full moon.",
        "Spread a little sunshine.", "Lucky rides, every day.", "A cool breath in every tin.",
    ];
    /// <summary>
    /// Upper bound for the index given to Build: valid products run from 0 to this count minus one,
    /// and anything else throws when the name is looked up.
    /// </summary>
    public static int PRODUCT_COUNT => sProductNames.Length;

    static readonly Color TRACK = new(0.25f, 0.22f, 0.24f, 1f);

    LocalAdNetwork network = null!;
    float elapsed;
    bool watched;
    /// <summary>
    /// Starts empty like the label's own first text, so the comparison in Refresh holds from the
    /// first call.
    /// </summary>
    string lastCountdown = "";

    public AdCardKind Kind { get; private set; }
    /// <summary>A banner along the window's top edge; otherwise along its bottom one.</summary>
    public bool AtTop { get; private set; }
    public string ProductName { get; private set; } = "";
    /// <summary>
    /// Null on a banner, which has no countdown.
    /// </summary>
    public Label? CountdownLabel { get; private set; }
    public Button CloseButton { get; private set; } = null!;
    public Button ProductButton { get; private set; } = null!;
    /// <summary>
    /// Set only on a rewarded video; its horizontal scale is the share of the time already played.
    /// </summary>
    public Node? ProgressFill { get; private set; }
    public bool Watched => watched;

    /// <summary>Real seconds the card has been on screen while the application was not paused.</summary>
    public float Elapsed => elapsed;

    /// <summary>
    /// The fields are set before the layout is built because the layout methods read them: with a
    /// later ProductName the name label would stay blank, and with a later Kind the wrong controls
    /// would appear.
    /// </summary>
    internal static AdCard Build(LocalAdNetwork network, AdCardKind kind, int product, bool atTop)
    {
        var root = SdkOverlay.Root(kind switch
        {
            AdCardKind.Interstitial => "LocalAdInterstitial",
            AdCardKind.RewardedVideo => "LocalAdRewardedVideo",
            _ => "LocalAdBanner",
        }, Layers.ADS);
        var card = root.AddComponent<AdCard>();
        card.network = network;
        card.Kind = kind;
        card.AtTop = atTop;
        card.ProductName = sProductNames[product];
        if (kind == AdCardKind.Banner) card.BuildBanner(product, atTop);
        else card.BuildFullScreen(product);
        return card;
    }

    void BuildFullScreen(int product)
    {
        Node.FillScreen();
        // The backdrop takes every tap, so nothing of the game under the ad can be touched.
        var backdrop = Node.AddComponent<Image>();
        backdrop.Color = BACKDROP;

        Text("AdLabel", Node, ADVERTISEMENT, new Vector2(-200, 860), new Vector2(600, 80), 44, LIGHT, TextAlign.MiddleLeft);

        var art = Sdks.Art;
        var panel = Picture("ProductCard", Node, art.Card, new Vector2(0, 20), new Vector2(880, 1240));
        panel.Type = ImageType.Sliced;
        // Only the button on the panel counts as a product click; the panel and its pictures let
        // taps through to the backdrop, which does nothing with them.
        panel.RaycastTarget = false;
        Picture("ProductPicture", panel.Node, art.Product(product), new Vector2(0, 300), new Vector2(420, 420)).RaycastTarget = false;
        Picture("ProductPictureLeft", panel.Node, art.Product(product + 2), new Vector2(-300, 470), new Vector2(150, 150)).RaycastTarget = false;
        Picture("ProductPictureRight", panel.Node, art.Product(product + 4), new Vector2(300, 120), new Vector2(150, 150)).RaycastTarget = false;
        Text("ProductName", panel.Node, ProductName, new Vector2(0, -10), new Vector2(820, 110), 80, TEXT, TextAlign.MiddleCenter);
        Text("ProductTagline", panel.Node, sTaglines[product], new Vector2(0, -120), new Vector2(820, 80), 48, TEXT, TextAlign.MiddleCenter).Face = FontFace.Sentence;

        var cta = Picture("ProductButton", panel.Node, art.ActionButton, new Vector2(0, -330), new Vector2(560, 150));
        cta.Type = ImageType.Sliced;
        Text("Label", cta.Node, Kind == AdCardKind.RewardedVideo ? "Learn more" : "Get it now", Vector2.Zero, new Vector2(520, 120), 56, Color.White, TextAlign.MiddleCenter);
        ProductButton = cta.Node.AddComponent<Button>();
        ProductButton.Click += OnProductClick;

        CloseButton = SdkOverlay.CloseButton(Node, new Vector2(440, 860), OnCloseClick);
        if (Kind == AdCardKind.Interstitial)
        {
            CountdownLabel = Text("Countdown", Node, "", new Vector2(300, 860), new Vector2(400, 80), 44, LIGHT, TextAlign.MiddleRight);
            // Hidden until Refresh finds the delay over. A rewarded video keeps its close button
            // from the start, so it can be closed with Watched still false.
            CloseButton.Node.SetActive(false);
        }
        else
        {
            var track = Picture("ProgressTrack", Node, art.Plain, new Vector2(0, -640), new Vector2(840, 40));
            track.Color = TRACK;
            track.RaycastTarget = false;
            track.PreserveAspect = false;
            // Placed at -420, half the track's width of 840, with its pivot on the left edge, so
            // scaling x from 0 to 1 grows the bar rightwards from the track's left end.
            var fill = Picture("ProgressFill", track.Node, art.Plain, new Vector2(-420, 0), new Vector2(840, 40));
            fill.Color = GOLD;
            fill.RaycastTarget = false;
            fill.PreserveAspect = false;
            fill.Node.Pivot = new Vector2(0f, 0.5f);
            fill.Node.LocalScale = new Vector2(0f, 1f);
            ProgressFill = fill.Node;
            CountdownLabel = Text("Countdown", Node, "", new Vector2(0, -710), new Vector2(840, 80), 48, LIGHT, TextAlign.MiddleCenter);
        }
        // Fills in the first countdown text at once ("Close in 3 s"); it has to come last, since
        // Refresh uses the close button, bar and label made above.
        Refresh();
    }

    void BuildBanner(int product, bool top)
    {
        // Both anchors lie on one window edge and span its full width, so a width delta of 0 means
        // as wide as the window. The centre then sits half the height inside that edge: -85 at the
        // top, 85 at the bottom.
        Node.AnchorMin = new Vector2(0f, top ? 1f : 0f);
        Node.AnchorMax = new Vector2(1f, top ? 1f : 0f);
        // Pivot in the middle, so the strip's contents are placed around its centre line.
        Node.Pivot = new Vector2(0.5f);
        Node.SizeDelta = new Vector2(0f, BANNER_HEIGHT);
        Node.AnchoredPosition = new Vector2(0f, top ? -BANNER_HEIGHT / 2 : BANNER_HEIGHT / 2);
        var strip = Node.AddComponent<Image>();
        strip.Color = BACKDROP;
        // The button sits on the strip's root, so a tap on the strip outside the close button
        // counts as a product click.
        ProductButton = Node.AddComponent<Button>();
        ProductButton.Click += OnProductClick;

        Text("AdLabel", Node, ADVERTISEMENT, new Vector2(-200, 45), new Vector2(360, 50), 32, LIGHT, TextAlign.MiddleLeft);
        Picture("ProductPicture", Node, Sdks.Art.Product(product), new Vector2(-460, 0), new Vector2(110, 110)).RaycastTarget = false;
        Text("ProductName", Node, ProductName, new Vector2(-20, -20), new Vector2(720, 80), 52, Color.White, TextAlign.MiddleLeft);
        CloseButton = SdkOverlay.CloseButton(Node, new Vector2(460, 0), OnCloseClick);
        CloseButton.Node.LocalScale = new Vector2(0.8f);
    }

    protected override void Update()
    {
        // A banner leaves here every time, so its Elapsed stays 0 and it asks for no frames;
        // neither does a paused card.
        if (network.IsPaused || Kind == AdCardKind.Banner) return;
        float before = elapsed;
        elapsed += Engine.Clock.UnscaledDeltaTime;
        if (Kind == AdCardKind.RewardedVideo && !watched && elapsed >= REWARDED_DURATION)
        {
            // Set before the call so that the network already reads Watched as true, and never
            // cleared, so the report goes out once per card.
            watched = true;
            network.CardWatched(this);
        }
        // Tests the time before this frame, so the frame that crosses the end still refreshes:
        // going from 2.9 to 3.1 s shows an interstitial's close button, and later frames skip the
        // work.
        if (before < DurationShown) Refresh();
        // The count is kept here, not in a tween: it asks for the frames it needs to run on time.
        if (elapsed < DurationShown) Engine.RunNextFrame();
    }

    float DurationShown => Kind == AdCardKind.Interstitial ? INTERSTITIAL_CLOSE_DELAY : REWARDED_DURATION;

    void Refresh()
    {
        float remaining = MathF.Max(0f, DurationShown - elapsed);
        // Rounds up, so 2.1 s left reads as 3 and the count reaches 0 only when the time is really
        // over.
        int seconds = (int)MathF.Ceiling(remaining);
        string text;
        if (Kind == AdCardKind.Interstitial)
        {
            bool canClose = remaining <= 0f;
            if (canClose && !CloseButton.Node.ActiveSelf) CloseButton.Node.SetActive(true);
            text = canClose ? "" : "Close in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
        }
        else
        {
            // Capped at 1 because the last frame may overshoot: 2 s gives 0.4, while 5.1 s would
            // give 1.02 and push the bar past its track.
            if (ProgressFill != null) ProgressFill.LocalScale = new Vector2(MathF.Min(1f, elapsed / REWARDED_DURATION), 1f);
            text = watched || remaining <= 0f ? "Reward earned" : "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";
        }
        // Texts change once a second at most, so they are not re-measured every frame.
        if (CountdownLabel != null && text != lastCountdown)
        {
            lastCountdown = text;
            CountdownLabel.Text = text;
        }
    }

    void OnProductClick() => network.CardClicked(this);

    void OnCloseClick() => network.CardClosed(this);

}
