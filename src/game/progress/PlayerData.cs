using System.Globalization;
using Brindle.Framework;
using Brindle.Platform;

namespace Brindle.Progress;

/// <summary>
/// What one recorded win changes, decided from the progress before it, without touching the store.
/// </summary>
/// <param name="Frontier">The frontier level was played (not a replay).</param>
/// <param name="Level">The frontier level index after the win.</param>
/// <param name="RequestLevel">The requested level after the win.</param>
/// <param name="Coins">Coins the win pays.</param>
/// <param name="PostedLevel">The level index posted to the leaderboard, or null when none is posted.</param>
/// <param name="Events">Milestone analytics events to send, in order; none has parameters.</param>
public readonly record struct WinOutcome(
    bool Frontier,
    int Level,
    int RequestLevel,
    int Coins,
    int? PostedLevel,
    IReadOnlyList<string> Events);

/// <summary>
/// The one owner of the player's progress and settings for the whole run. Fields lead in memory;
/// the store follows at <see cref="SavePlayerData"/>. Star records are written through at once.
/// </summary>
public sealed class PlayerData : Singleton<PlayerData>
{
    public static readonly string coinsPref = "Coins";
    public static readonly string levelPref = "Level";
    public static readonly string soundPref = "Sound";
    public static readonly string musicPref = "Music";
    public static readonly string vibratePref = "vibrate";
    public static readonly string noWayOutPref = "NoWayOut";
    public static readonly string reduceMotionPref = "ReduceMotion";
    public static readonly string hintsPref = "Hints";
    public static readonly string undoPref = "Undo";
    public static readonly string refreshPref = "Refresh";
    public static readonly string tutorialPref = "Tutorial";
    public static readonly string levelStarPref = "StarLevel";
    public static readonly string totalStarPref = "TotalStar";

    public static readonly int coinsDefault = 0;
    public static readonly int levelDefault = 0;
    public static readonly bool soundDefault = true;
    public static readonly bool musicDefault = true;
    public static readonly bool vibrateDefault = true;
    public static readonly bool noWayOutDefault = true;
    public static readonly bool reduceMotionDefault = false;
    public static readonly int hintsDefault = -1;
    public static readonly int undoDefault = -1;
    public static readonly int refreshDefault = -1;
    public static readonly bool tutorialDefault = true;
    public static readonly int levelStarDefault = -1;
    public static readonly int totalStarDefault = 0;

    public const string COMPLETE_LEVEL_10_EVENT = "complete_level_10";
    public const string COMPLETE_LEVEL_20_EVENT = "complete_level_20";
    public const string COMPLETE_LEVEL_50_EVENT = "complete_level_50";
    public const string COMPLETE_ALL_LEVELS_EVENT = "complete_all_levels";

    static readonly string[] noEvents = [];

    public int coins;
    public int level;
    /// <summary>The sound effects are on; the music has its own switch.</summary>
    public bool soundStatus;
    public bool musicStatus;
    public bool vibrateStatus;
    /// <summary>The play screen says when the position is lost.</summary>
    public bool noWayOutStatus;
    /// <summary>Effects keep still: no shakes, bursts or swells, fades for slides (see Shell's Motion).</summary>
    public bool reduceMotionStatus;
    public int hintsLeft;
    public int undoLeft;
    public int refreshLeft;
    public bool tutorialFlag;
    public int requestLevel = -1;
    public bool loginLBFlag;

    /// <summary>
    /// The number of levels in the catalogue; 0 while unknown. Wired to LevelMap.getNoLevel() when the
    /// catalogue lands. Winning its last level sends "complete_all_levels"; the levels after it are made.
    /// </summary>
    public Func<int> LevelCount { get; set; } = static () => 0;

    protected override void Awake()
    {
        loginLBFlag = false;
        if (!LoadPlayerData()) NewSave();
    }

    // ---- load and save -------------------------------------------------------------------

    /// <summary>
    /// Reads the saved progress; false when the store holds none of it. A save missing some keys
    /// keeps what it has, so one lost key does not wipe the player's progress.
    /// </summary>
    public bool LoadPlayerData()
    {
        if (!HasAnySavedKey()) return false;
        if (!Store.HasKey(coinsPref))
            Log.Warning("Player data has no \"" + coinsPref + "\" key; keeping the rest of the save, coins start at " + coinsDefault);

        coins = Store.GetInt(coinsPref, coinsDefault);
        level = Store.GetInt(levelPref, levelDefault);
        soundStatus = ReadBool(soundPref, soundDefault);
        musicStatus = ReadBool(musicPref, musicDefault);
        vibrateStatus = ReadBool(vibratePref, vibrateDefault);
        noWayOutStatus = ReadBool(noWayOutPref, noWayOutDefault);
        reduceMotionStatus = ReadBool(reduceMotionPref, reduceMotionDefault);
        hintsLeft = Store.GetInt(hintsPref, hintsDefault);
        undoLeft = Store.GetInt(undoPref, undoDefault);
        refreshLeft = Store.GetInt(refreshPref, refreshDefault);
        tutorialFlag = ReadBool(tutorialPref, tutorialDefault);
        requestLevel = -1;

        // A negative level index would be played as a board that does not exist.
        if (level < 0)
        {
            Log.Warning("Player data \"" + levelPref + "\" is " + level + "; starting from level index 0");
            level = 0;
        }
        if (!Store.HasKey(coinsPref)) SavePlayerData();
        return true;
    }

    static bool HasAnySavedKey() =>
        Store.HasKey(coinsPref) || Store.HasKey(levelPref) || Store.HasKey(soundPref) || Store.HasKey(musicPref) || Store.HasKey(vibratePref)
        || Store.HasKey(noWayOutPref) || Store.HasKey(reduceMotionPref) || Store.HasKey(hintsPref) || Store.HasKey(undoPref) || Store.HasKey(refreshPref) || Store.HasKey(tutorialPref)
        || Store.HasKey(totalStarPref);

    /// <summary>Every persisted field back to its default, written at once. Star keys stay as they are.</summary>
    public void NewSave()
    {
        coins = coinsDefault;
        level = levelDefault;
        soundStatus = soundDefault;
        musicStatus = musicDefault;
        vibrateStatus = vibrateDefault;
        noWayOutStatus = noWayOutDefault;
        reduceMotionStatus = reduceMotionDefault;
        hintsLeft = hintsDefault;
        undoLeft = undoDefault;
        refreshLeft = refreshDefault;
        tutorialFlag = tutorialDefault;
        requestLevel = -1;
        SavePlayerData();
    }

    /// <summary>Writes the fields to the store (not the star keys); does not flush.</summary>
    public void SavePlayerData()
    {
        Store.SetInt(coinsPref, coins);
        Store.SetInt(levelPref, level);
        Store.SetInt(soundPref, soundStatus ? 1 : 0);
        Store.SetInt(musicPref, musicStatus ? 1 : 0);
        Store.SetInt(vibratePref, vibrateStatus ? 1 : 0);
        Store.SetInt(noWayOutPref, noWayOutStatus ? 1 : 0);
        Store.SetInt(reduceMotionPref, reduceMotionStatus ? 1 : 0);
        Store.SetInt(hintsPref, hintsLeft);
        Store.SetInt(undoPref, undoLeft);
        Store.SetInt(refreshPref, refreshLeft);
        Store.SetInt(tutorialPref, tutorialFlag ? 1 : 0);
    }

    /// <summary>Flushes the store to storage.</summary>
    public void SaveToDisk() => Store.Flush();

    static bool ReadBool(string key, bool defaultValue) => Store.GetInt(key, defaultValue ? 1 : 0) != 0;

    // Leaving the app (or losing it to the system) must not lose what is only in memory.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        SavePlayerData();
        SaveToDisk();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        SavePlayerData();
        SaveToDisk();
        Node.Destroy();
    }

    // ---- stars ---------------------------------------------------------------------------

    public static string StarKey(int levelIndex) => levelStarPref + levelIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stars of the level's latest win, or -1 when it was never won.</summary>
    public int GetStarOfLevel(int levelIndex) => Store.GetInt(StarKey(levelIndex), levelStarDefault);

    public void setStarOfLevel(int levelIndex, int star) => Store.SetInt(StarKey(levelIndex), star);

    public int GetTotalStar() => Store.GetInt(totalStarPref, totalStarDefault);

    /// <summary>
    /// Records the latest result of a level (also when lower) and keeps "TotalStar" the sum of the
    /// star keys. Returns the new total.
    /// </summary>
    public int AddStar(int levelIndex, int star)
    {
        star = ClampStar(star);
        int old = GetStarOfLevel(levelIndex);
        setStarOfLevel(levelIndex, star);
        int total = GetTotalStar() + (old < 0 ? star : star - old);
        Store.SetInt(totalStarPref, total);
        GameServicesMgr.PostTotalStars(total);
        return total;
    }

    // A record outside 0..3 would throw the star total off for good.
    static int ClampStar(int star)
    {
        if (star >= 0 && star <= StarLogic.MAX_STARS) return star;
        int clamped = Math.Clamp(star, 0, StarLogic.MAX_STARS);
        Log.Warning("Star count " + star + " is outside 0.." + StarLogic.MAX_STARS + "; recording " + clamped);
        return clamped;
    }

    // ---- coins and wins ------------------------------------------------------------------

    public void UpdateWiningCoin(int star) => AddCoins(StarLogic.WinCoins(star));

    /// <summary>Adds to the balance; at the largest balance it can hold it stops there rather than wrap round to a debt.</summary>
    public void AddCoins(int amount) => coins = (int)Math.Clamp((long)coins + amount, int.MinValue, int.MaxValue);

    /// <summary>
    /// Applies a won level: its star record, the level advance, the coin reward, the milestone events,
    /// the leaderboard scores, then saves. Called once per won level.
    /// </summary>
    public WinOutcome PlayerWin(int star)
    {
        star = ClampStar(star);
        int playing = GetPlayingLevel();
        int old = GetStarOfLevel(playing);
        AddStar(playing, star);
        Log.Info("done level " + playing + " star " + star);

        var outcome = DecideWin(level, requestLevel, old, star, LevelCount());
        if (outcome.PostedLevel is int posted) GameServicesMgr.PostTotalLevel(posted);
        if (outcome.Events.Count > 0) TrackMilestones(outcome.Events);
        level = outcome.Level;
        requestLevel = outcome.RequestLevel;
        AddCoins(outcome.Coins);
        if (outcome.Frontier) Log.Info("coin " + coins);
        SavePlayerData();
        return outcome;
    }

    /// <summary>
    /// The win rules. <paramref name="oldStar"/> is the played level's record before this win (-1: never
    /// won); <paramref name="levelCount"/> is the catalogue size, 0 while unknown.
    /// </summary>
    public static WinOutcome DecideWin(int level, int requestLevel, int oldStar, int star, int levelCount)
    {
        // A request naming the not yet won frontier level is a frontier play: it must advance.
        bool frontier = requestLevel == -1 || (requestLevel == level && oldStar < 0);
        if (!frontier)
        {
            int paid = oldStar >= StarLogic.MAX_STARS ? 0 : StarLogic.WinCoins(star);
            int request = requestLevel == level - 1 ? -1 : requestLevel;
            return new WinOutcome(false, level, request, paid, null, noEvents);
        }

        var events = new List<string>(2);
        // Once per level: a frontier level that has a record already (an older save's) sends nothing again.
        if (oldStar < 0)
        {
            if (level == 10) events.Add(COMPLETE_LEVEL_10_EVENT);
            else if (level == 20) events.Add(COMPLETE_LEVEL_20_EVENT);
            else if (level == 50) events.Add(COMPLETE_LEVEL_50_EVENT);
            // Past the catalogue's last level the frontier goes on into the made levels.
            if (levelCount > 0 && level == levelCount - 1) events.Add(COMPLETE_ALL_LEVELS_EVENT);
        }
        return new WinOutcome(true, level + 1, -1, StarLogic.WinCoins(star), level, events.Count == 0 ? noEvents : events);
    }

    void TrackMilestones(IReadOnlyList<string> events)
    {
        var tracking = Corvane.Analytics.TrackingManager.I;
        for (int i = 0; i < events.Count; i++) tracking.TrackEvent(events[i]);
    }

    // ---- levels --------------------------------------------------------------------------

    /// <summary>The requested replay level if any, else the frontier level: a catalogue level, or one made past it.</summary>
    public int GetPlayingLevel() => requestLevel != -1 ? requestLevel : level;

    public string PlayingLevelToString() => (GetPlayingLevel() + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The frontier level as the player sees it: the level the play screen would open.</summary>
    public string LevelToString() => (level + 1).ToString(CultureInfo.InvariantCulture);

    // ---- games-services sign-in ----------------------------------------------------------

    public bool IsLoginedLB() => loginLBFlag;
    public void LoginLB() => loginLBFlag = true;
    public void NotLoginLB() => loginLBFlag = false;
}
