using System.Numerics;
using Brindle.Platform;
using Corvane;
using Corvane.Ads;

namespace Brindle.Shell;

/// <summary>
/// A full-screen overlay with a status text and a shaking image, alive for the whole run. The ads
/// facade shows it for a moment before an interstitial. Made by its accessor without scene
/// content, it builds its own.
/// </summary>
public sealed class LoadingOverlay : SingletonMono<LoadingOverlay>, ILoadingCurtain
{
    public const int ADS_MODE = ILoadingCurtain.ADS_MODE;

    public Node? contentPanel;
    public Label? statusTxt;
    public Image? adsImg;
    public Image? loadingImg;
    public bool isStarted;

    Vector2 adsRestScale = Vector2.One, loadingRestScale = Vector2.One;

    public bool IsStarted => isStarted;

    protected override void Awake()
    {
        base.Awake();
        if (contentPanel == null) BuildContent();
        if (adsImg != null) adsRestScale = adsImg.Node.LocalScale;
        if (loadingImg != null) loadingRestScale = loadingImg.Node.LocalScale;
        // Here rather than at start: a show in the frame the overlay was made must not be undone.
        Node.SurviveSceneLoads();
        if (!isStarted) contentPanel?.SetActive(false);
    }

    void BuildContent()
    {
        if (Node.Parent == null && Node.GetComponent<Canvas>() == null) Node.AddComponent<Canvas>().SortOrder = Layers.LOADING;
        Node.FillScreen();
        var panel = new Node("Content", Node);
        panel.FillScreen();
        var backdrop = panel.AddComponent<Image>();
        backdrop.Color = new Color(0f, 0f, 0f, 0.6f);
        var ads = SceneKit.Picture("AdsImg", panel, "Brindle_Icon_Video");
        ads.Node.LocalPosition = new Vector2(0, 120);
        ads.RaycastTarget = false;
        var loading = SceneKit.Picture("LoadingImg", panel, "Brindle_Round");
        loading.Node.LocalPosition = new Vector2(0, 120);
        loading.RaycastTarget = false;
        statusTxt = SceneKit.Text("StatusTxt", panel, new Vector2(0, -80), new Vector2(900, 120), 56, Color.White);
        statusTxt.Face = FontFace.Sentence;
        contentPanel = panel;
        adsImg = ads;
        loadingImg = loading;
    }

    public void Show(string text, int mode)
    {
        isStarted = true;
        contentPanel?.SetActive(true);
        if (statusTxt != null) statusTxt.Text = text;
        if (mode != ADS_MODE) return;
        loadingImg?.Node.SetActive(false);
        if (adsImg == null) return;
        adsImg.Node.SetActive(true);
        // A second show restarts the shake instead of stacking another on it.
        StopImage(adsImg, adsRestScale);
        Motion.ShakeScale(adsImg.Node, 10f, new Vector2(0.03f, 0.08f), vibrato: 1, randomness: 20f)?.SetLoops(-1, LoopType.Yoyo);
    }

    public void InstantHide()
    {
        contentPanel?.SetActive(false);
        if (adsImg != null)
        {
            StopImage(adsImg, adsRestScale);
            adsImg.Node.SetActive(false);
        }
        if (loadingImg != null)
        {
            StopImage(loadingImg, loadingRestScale);
            loadingImg.Node.SetActive(false);
        }
        isStarted = false;
    }

    // A shake killed half way would leave the image off its size for the next show.
    static void StopImage(Image image, Vector2 restScale)
    {
        image.Node.Kill(complete: false);
        Tweens.Kill(image, complete: false);
        image.Node.LocalScale = restScale;
    }
}
