using Brindle.Platform;
using Brindle.Progress;

namespace Brindle.Play;

/// <summary>
/// The level clock of the play screen: it starts on the first tap, gains time for triples, can be
/// held, and rates a win by the share of the level's time left. Running out costs the stars, not
/// the level. The view (bar and stars) is optional: the scene sets the references.
/// </summary>
public sealed class PlayTimer : Component
{
    public const string STAR_ON_SPRITE = "Brindle_Play_StarOn";
    public const string STAR_OFF_SPRITE = "Brindle_Play_StarOff";
    public const string TIMER_BAR_SPRITE = "Brindle_Play_TimerBar";
    public const string TIMER_FILL_SPRITE = "Brindle_Play_TimerFill";

    // The three stars above the bar; Star3 is the first to go out.
    public Image? Star3, Star2, Star1;

    /// <summary>The time bar: a filled image over the bar background, filled by the share of time left.</summary>
    public Image? timeSlider;

    public float timeRemain;
    public float timeAllowed;
    public bool isTimeRunning;
    /// <summary>Holds the clock; the pause button and the pause panel set and clear it directly.</summary>
    public bool pause;
    public bool p3, p2, p1;

    public Sprite? starOn, starOff;

    // Idle until the first tap: only StartTimer leaves it, so a stray AddTimer cannot wake a stale clock.
    bool clockStarted;
    // The app is in the background: the player is not playing, so the clock holds.
    bool appPaused;

    /// <summary>The share of the level's time left, 0 to 1; 1 while the level has no clock.</summary>
    public float Share => timeAllowed > 0f ? Math.Clamp(timeRemain / timeAllowed, 0f, 1f) : 1f;

    /// <summary>True from the first tap until the next level start.</summary>
    public bool IsStarted => clockStarted;

    protected override void Awake()
    {
        starOn = Resources.LoadSprite(STAR_ON_SPRITE);
        starOff = Resources.LoadSprite(STAR_OFF_SPRITE);
        pause = false;
    }

    protected override void Start()
    {
        if (timeSlider != null) timeSlider.Type = ImageType.Filled;
        // A clock already started (its node woke late) must not be reset under the player.
        if (!clockStarted) InitTimer();
    }

    /// <summary>Back to idle: full bar, three stars, clock still.</summary>
    public void InitTimer()
    {
        p1 = p2 = p3 = true;
        ShowStar(Star3, true);
        ShowStar(Star2, true);
        ShowStar(Star1, true);
        SetBar(1f);
        isTimeRunning = false;
        pause = false;
        clockStarted = false;
    }

    /// <summary>Starts the clock with the level's time <paramref name="t"/> in seconds.</summary>
    public void StartTimer(float t)
    {
        InitTimer();
        if (!(t > 0f))
        {
            Log.Error("Level time " + t + " s is not positive; the level is played without a clock");
            return;
        }
        // The extra second keeps the bar full and all stars lit for the first second.
        timeRemain = t + 1f;
        timeAllowed = t;
        isTimeRunning = true;
        clockStarted = true;
    }

    /// <summary>Gives <paramref name="t"/> seconds back, never above the level's time; a stopped clock runs again.</summary>
    public void AddTimer(float t)
    {
        if (!clockStarted)
        {
            Log.Warning("Time added before the clock started; ignored");
            return;
        }
        // A last frame may have left the clock below zero; the added time counts from zero.
        timeRemain = Math.Min(timeAllowed, Math.Max(timeRemain, 0f) + t);
        // The bar and the stars follow on the next counted frame: a win held in this frame keeps
        // the stars it had, so the winning triple's own time never rates it.
        isTimeRunning = true;
    }

    public void Pause() => pause = true;

    public void UnPause() => pause = false;

    public int CountStar()
    {
        if (p3) return 3;
        if (p2) return 2;
        if (p1) return 1;
        return 0;
    }

    /// <summary>Lights or puts out each star by the share of time left; a share exactly at a threshold keeps its star.</summary>
    public void DislayTime()
    {
        int stars = StarLogic.StarsForShare(timeAllowed > 0f ? timeRemain / timeAllowed : 1f);
        p3 = stars >= 3;
        ShowStar(Star3, p3);
        p2 = stars >= 2;
        ShowStar(Star2, p2);
        p1 = stars >= 1;
        ShowStar(Star1, p1);
    }

    protected override void Update()
    {
        if (!isTimeRunning || pause || appPaused) return;
        if (timeRemain > 0f)
        {
            timeRemain -= Time.DeltaTime;
            SetBar(Share);
            DislayTime();
            // The timer keeps its own time: it runs every frame while time is left, drawn or not.
            Engine.RunNextFrame();
        }
        else
        {
            Log.Info("Time has run out!");
            isTimeRunning = false;
            timeRemain = 0f;
            SetBar(0f);
        }
    }

    protected override void OnApplicationPause(bool paused) => appPaused = paused;

    void ShowStar(Image? star, bool on)
    {
        if (star == null) return;
        var sprite = on ? starOn : starOff;
        if (star.Sprite != sprite) star.Sprite = sprite;
    }

    void SetBar(float share)
    {
        if (timeSlider != null) timeSlider.FillAmount = share;
    }
}
