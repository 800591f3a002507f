using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Shell;

/// <summary>
/// The home screen's controller: sound and music settings, coins and level, frame rate, the catalogue, the
/// intro slide of the two halves, and the fade out to the level map.
/// </summary>
public sealed class HomeScrnManager : Component
{
    public const int FRAME_RATE = 60;
    public const float INTRO_OFFSET = 2000f;
    public const float INTRO_DURATION = 0.5f;
    /// <summary>
    /// After a screen left in black (the launch screen, the level map) home opens from black and
    /// stays black until the sliding halves have come on screen, so no frame shows the background
    /// alone; the fade ends with the slide.
    /// </summary>
    public const float INTRO_BLACK_HOLD = 0.2f;
    public const float INTRO_FADE = INTRO_DURATION - INTRO_BLACK_HOLD;
    /// <summary>Shorter than the cover's fade: the load cuts it.</summary>
    public const float LOAD_DELAY = 0.3f;

    static readonly WaitSeconds waitBeforeLoad = new(LOAD_DELAY);

    public Label? coinTxt;
    public Label? levelTxt;
    public Node? topCanvas;
    public Node? botCanvas;
    public Node? wholeCanvas;
    public Image? coverPanel;
    public HomeSettingPanel? settingPanel;
    public RateUsPanel? rateUsPanel;

    PlayerData? player;

    protected override void Start()
    {
        var player = this.player = PlayerData.Instance!;
        GameAudio.Apply(player);
        if (wholeCanvas != null)
            Log.Info("whole canvas " + F(wholeCanvas.SizeDelta.X) + " " + F(wholeCanvas.SizeDelta.Y));
        var safe = Engine.SafeArea;
        Log.Info("safe area " + F(safe.Width) + " " + F(safe.Height));
        if (coinTxt != null) coinTxt.Text = player.coins.ToString(CultureInfo.InvariantCulture);
        if (levelTxt != null) levelTxt.Text = "Level " + player.LevelToString();
        Time.TargetFrameRate = FRAME_RATE;
        LevelMap.Instance!.GetReady();
        StartAnimation();
    }

    static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    // Flushes what the home visit wrote, whichever way the screen is left. The held reference
    // spares a lookup of the singleton while the app shuts down.
    protected override void OnDestroy() => player?.SaveToDisk();

    public void StartAnimation()
    {
        ScreenCover.OpenFromBlack(coverPanel, INTRO_FADE, INTRO_BLACK_HOLD);
        SlideIn(topCanvas, INTRO_OFFSET);
        SlideIn(botCanvas, -INTRO_OFFSET);
    }

    static void SlideIn(Node? half, float fromY)
    {
        if (half == null) return;
        Motion.SlideIn(half, new Vector2(0, fromY), INTRO_DURATION, Ease.OutQuad, local: true);
    }

    // Esc (or B) closes the open panel as its close button would; with none open it does nothing.
    protected override void Update()
    {
        if (!Engine.Navigation.Back) return;
        if (rateUsPanel != null && rateUsPanel.IsOpen) PressCloseOf<NoRateBtn>(rateUsPanel);
        else if (settingPanel != null && settingPanel.IsOpen) PressCloseOf<SettingExitBtn>(settingPanel);
    }

    static void PressCloseOf<TClose>(GamePanel panel) where TClose : CustomButton =>
        panel.Node.GetComponentInChildren<TClose>()?.m_btn?.PressAsClick();

    public IEnumerator GoToLvlScene()
    {
        ScreenCover.FadeOut(coverPanel);
        yield return waitBeforeLoad;
        SceneLoader.Load(SceneNames.MAP);
    }
}
