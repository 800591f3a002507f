/*
 * Presents a won level and records what it earned, then offers the ways on. OnEnable locks the
 * three buttons; EnableAnimation plays the entrance, stores the win, lights the stars, flies the
 * coin and starts the count-up, and only then unlocks them. WinStar must be set before that
 * routine reaches the stars, since it picks the reward shown, the stars lit and the rating stored.
 * OnDisable puts back what the sequence changed, so the panel can be shown again. The button
 * classes at the end leave through ChooseAfterInterstitial and hand the follow-up to the
 * controller.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brindle.Platform;
using Brindle.Progress;
using Brindle.Shell;
using Corvane.Analytics;

namespace Brindle.Play;

/// <summary>
/// The panel of a won level: the stars light one by one while the reward rises, a coin flies
/// along a curve into the counter and the balance counts up; then next level or home.
/// </summary>
public sealed class GameWinPanel : GamePanelWithCoinCase
{
    public const int LEVEL_TEXT_LIMIT = 7;

    public Image? star1, star2, star3;
    public Sprite? starOn, starOff;
    public Image? Halo;
    public Node? coinPanel;
    public Label? winCoinTxt;
    public Image? coinAniImg;
    public Node[] wpList = Array.Empty<Node>();
    public ParticleSystem? coinParticleSystem;
    public AudioSource? star1Sound, star2Sound, star3Sound, coinCollectSound;
    public Button? nextLvlBtn, homeLvlBtn, exitBtn;
    /// <summary>In place of the next-level button after the day's puzzle: the streak, and tomorrow's.</summary>
    public Label? dailyNote;
    /// <summary>The screen's controller, which knows what was played.</summary>
    public GameManager? game;
    /// <summary>
    /// Keeps the shrink in OnEnable to one time: repeated at each showing, a size of 50 would go to
    /// 40, then 32.
    /// </summary>
    public bool levelTxtResized;

    int winStar;
    public int WinStar { get => winStar; set => winStar = value; }

    static readonly WaitSeconds waitBetweenStars = new(0.4f);

    protected override void Awake()
    {
        starOn = Resources.LoadSprite(PlayTimer.STAR_ON_SPRITE);
        starOff = Resources.LoadSprite(PlayTimer.STAR_OFF_SPRITE);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Locked until EnableAnimation has run through, because the win is recorded partway along
        // it and a press before then would leave without it.
        SetButtons(false);
        if (!levelTxtResized && levelTxt != null && levelTxt.Text.Length > LEVEL_TEXT_LIMIT)
        {
            levelTxt.FontSize = (int)(levelTxt.FontSize * 0.8f);
            levelTxt.Alignment = TextAlign.MiddleCenter;
            levelTxtResized = true;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var star in new[] { star1, star2, star3 })
            if (star != null) star.Sprite = starOff;
        if (Halo != null)
        {
            // The spin loops without end, so nothing but a kill stops it; the angle is zeroed so
            // the next spin starts upright.
            Tweens.Kill(Halo.Node);
            Halo.Node.LocalRotation = 0;
        }
        if (coinAniImg != null) Tweens.Kill(coinAniImg.Node);
        // EnableAnimation may have hidden the coin panel after a fully starred replay, or swapped
        // the next-level button for the daily note; the next win starts from the usual layout.
        coinPanel?.SetActive(true);
        if (winCoinTxt != null) winCoinTxt.Text = "";
        nextLvlBtn?.Node.SetActive(true);
        dailyNote?.Node.SetActive(false);
    }

    protected override void Update()
    {
        if (coinParticleSystem != null && coinParticleSystem.Node.ActiveSelf && !coinParticleSystem.IsAlive) coinParticleSystem.Node.SetActive(false);
    }

    void SetButtons(bool interactable)
    {
        if (nextLvlBtn != null) nextLvlBtn.Interactable = interactable;
        if (homeLvlBtn != null) homeLvlBtn.Interactable = interactable;
        if (exitBtn != null) exitBtn.Interactable = interactable;
    }

    public override IEnumerator EnableAnimation()
    {
        var player = PlayerData.Instance!;
        var playing = game?.Flow.Playing ?? LevelChoice.Level(player.GetPlayingLevel());
        bool coinFlight = true;
        // A replay, or the day's puzzle again, that had three stars pays nothing.
        int before = playing.Day is DateOnly today ? DailyPuzzle.GetStar(today) : player.requestLevel != -1 ? player.GetStarOfLevel(player.requestLevel) : -1;
        // The old rating has to be read before RecordWin or PlayerWin runs below. With no level
        // requested (requestLevel at -1) it is -1, so the coin still flies.
        if (before == StarLogic.MAX_STARS)
        {
            coinPanel?.SetActive(false);
            coinFlight = false;
        }
        // The day's puzzle has no next level; its note takes the button's place.
        if (playing.IsDaily) nextLvlBtn?.Node.SetActive(false);
        else
        {
            // Index counts from zero, so the first level is reported as 1.
            TrackingManager.I.TrackEvent("level_complete", new Dictionary<string, object> { ["level"] = playing.Index + 1, ["star"] = winStar });
            Log.Info("done level ", player.level);
        }
        if (Halo != null) Motion.Spin(Halo.Node, -360f, 5f)?.SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        yield return base.EnableAnimation();

        ShowReward(winStar > 0 ? StarLogic.First_Threshold_Coin : StarLogic.Zero_Threshold_Coin);
        Log.Info("win star ", winStar);
        // Taken before the win is recorded: the count-up runs from this value to player.coins as
        // it stands afterwards.
        int balance = player.coins;
        if (playing.Day is DateOnly won)
        {
            // Recorded first, so the streak on the next line is asked for with this win already
            // stored.
            DailyPuzzle.RecordWin(won, winStar, player);
            ShowDailyNote(DailyPuzzle.Streak(won));
        }
        else player.PlayerWin(winStar);
        // Made before the stars light, so nothing is made while they and the coin move.
        var flight = coinFlight && coinAniImg != null && wpList.Length > 0 ? FlyCoin(coinAniImg.Node) : null;
        // Both numbers are fixed here, but the iterator's body does not run until the routine is
        // started below.
        var countUp = IncreaseTo(balance, player.coins, 0.8f);

        // Two stars light 0.4 seconds apart with another 0.4 before the coin; the third has no
        // wait after it, so the coin sets off at once.
        if (winStar >= 1) { LightStar(star1, StarLogic.First_Threshold_Coin, star1Sound); yield return waitBetweenStars; }
        if (winStar >= 2) { LightStar(star2, StarLogic.Second_Threshold_Coin, star2Sound); yield return waitBetweenStars; }
        if (winStar >= 3) LightStar(star3, StarLogic.Third_Threshold_Coin, star3Sound);

        if (flight != null) yield return flight;
        // Not waited for: the buttons unlock while the counter is still climbing.
        RunRoutine(countUp);
        SetButtons(true);
    }

    void ShowReward(int coins) => winCoinTxt?.SetNumber(coins);

    void ShowDailyNote(int streak)
    {
        if (dailyNote == null) return;
        dailyNote.Text = (streak == 1 ? "1 day in a row!" : streak.ToString(CultureInfo.InvariantCulture) + " days in a row!") + "\nA new puzzle comes tomorrow.";
        dailyNote.Node.SetActive(true);
    }

    /// <summary>
    /// The reward replaces the number shown and is not added to it, so the label ends on the amount
    /// of the last star lit.
    /// </summary>
    void LightStar(Image? star, int reward, AudioSource? sound)
    {
        if (star == null) return;
        star.Sprite = starOn;
        Motion.PunchScale(star.Node, new Vector2(0.5f), moveDuration, vibrato: 5, elasticity: 0.5f);
        ShowReward(reward);
        sound?.Play();
    }

    IEnumerator FlyCoin(Node coin)
    {
        // Remembered before the flight moves the coin, and put back once it is hidden, so the next
        // win's flight starts from the same place.
        Vector2 home = coin.LocalPosition;
        // Whole, however the last win's flight was cut short.
        Motion.Unfade(coin);
        coin.SetActive(true);
        yield return Motion.Swell(coin, 1.5f, 0.15f);
        yield return Motion.Swell(coin, 0.9f, 0.15f);
        // Not yielded on, so the coin settles to full size while it is already flying.
        Motion.Swell(coin, 1f, 0.05f);
        CreateCurvePath(coin.Position, wpList[^1].Position, curve);
        yield return Motion.Fly(coin, curve, 0.65f, Ease.InOutFlash);
        if (PlayerData.Instance!.soundStatus) coinCollectSound?.Play();
        Motion.Burst(coinParticleSystem);
        coin.SetActive(false);
        coin.LocalScale = Vector2.One;
        coin.LocalPosition = home;
    }

    /// <summary>Four points on the parabola through the start, a middle point and the end.</summary>
    public static Vector2[] CreateCurvePath(Vector2 start, Vector2 end)
    {
        var points = new Vector2[4];
        CreateCurvePath(start, end, points);
        return points;
    }

    /// <summary>The same four points, written into <paramref name="into"/>.</summary>
    public static void CreateCurvePath(Vector2 start, Vector2 end, Span<Vector2> into)
    {
        // The curve is start + b·t + a·t², passing through m at t = 0.5 and sampled at t = 0, 0.3,
        // 0.6 and 1. From (300, 0) to (0, 400), m is (100, 200), a is (200, 0) and b is (-500,
        // 400), which gives (300, 0), (168, 120), (72, 240) and (0, 400). The span needs at least
        // four slots.
        var m = new Vector2(start.X / 3, (start.Y + end.Y) / 2);
        var a = 2 * (start - 2 * m + end);
        var b = end - start - a;
        (into[0], into[1], into[2], into[3]) = (start, start + 0.3f * b + 0.09f * a, start + 0.6f * b + 0.36f * a, end);
    }

    /// <summary>
    /// One buffer refilled for each flight, which spares an allocation while the coin moves; two
    /// flights at once would overwrite each other's path.
    /// </summary>
    readonly Vector2[] curve = new Vector2[4];

    /// <summary>Counts the coin label up from <paramref name="start"/> to <paramref name="des"/>.</summary>
    public IEnumerator IncreaseTo(int start, int des, float duration)
    {
        float elapsed = 0;
        while (elapsed < duration)
        {
            coinTxt?.SetNumber((int)(start + (des - start) * (elapsed / duration)));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        // The loop stops short of the exact end, so the final value is set here. From 200 to 230
        // over 0.8 seconds, the label reads 215 at 0.4; a duration of zero skips the loop and its
        // division.
        coinTxt?.SetNumber(des);
    }
}

/// <summary>A button of the win panel.</summary>
public abstract class WinPanelButton : PlayPanelButton
{
    public GameWinPanel? panel;

    protected override GamePanel? ChoicePanel => panel;
    protected override PlayInput Menu => PlayInput.WinMenu;
}

/// <summary>On to the next level.</summary>
public sealed class PlayWinNextLevelBtn : WinPanelButton
{

    static readonly WaitRealSeconds waitBeforeNext = new(0.4f);

    protected override void Start() => customScale = true;

    public override void OnClick() => ChooseAfterInterstitial("Win_NextLevel", () => StartRoutine(Next()));

    IEnumerator Next()
    {
        yield return waitBeforeNext;
        if (gameManager != null) gameManager.StartRoutine(gameManager.GameWinNextLevel());
    }
}

/// <summary>From the won level to the home screen.</summary>
public sealed class PlayBtnWinExit : WinPanelButton
{

    protected override void Start() => customScale = true;

    public override void OnClick() => ChooseAfterInterstitial("Win_Exit", Leave);

    void Leave()
    {
        // Started without waiting: the panel slides out while the saves and the move home go ahead
        // in this same call. The saves come first, so the win is written before the screen is
        // left.
        if (gameManager != null && panel != null) gameManager.StartRoutine(panel.DisableAnimation());
        var player = PlayerData.Instance;
        player?.SavePlayerData();
        player?.SaveToDisk();
        gameManager?.GoToHomeScene();
    }
}
