using System.Globalization;
using Brindle.Core;
using Brindle.Framework;
using Brindle.Platform;

namespace Brindle.Progress;

/// <summary>
/// What a play screen plays: a level by its index (a catalogue level, or one made past the
/// catalogue) or the daily puzzle of a calendar date.
/// </summary>
public readonly record struct LevelChoice(int Index, DateOnly? Day)
{
    public static LevelChoice Level(int index) => new(index, null);

    public static LevelChoice Daily(DateOnly day) => new(LevelGenerator.DAILY_INDEX, day);

    public bool IsDaily => Day != null;

    /// <summary>The name the player sees: "Level 501", or "Daily Jan 2".</summary>
    public string Title => Day is DateOnly day ? DailyPuzzle.Title(day) : "Level " + (Index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>As the log names it: "level index 500", or "daily 2027-01-02".</summary>
    public override string ToString() => Day is DateOnly day
        ? "daily " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
        : "level index " + Index.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The daily puzzle: one made level a calendar day, the same for every player, with a star record
/// per day and a streak of days in a row won. It never moves the frontier level or the boosters'
/// unlocks; a win pays the coins of a level win, nothing when that day already had three stars.
/// </summary>
public sealed class DailyPuzzle : Singleton<DailyPuzzle>
{
    /// <summary>The star record of a day: "Daily" followed by the date as yyyyMMdd (Daily20270102).</summary>
    public const string STAR_PREF = "Daily";
    /// <summary>Days in a row won, up to the latest win.</summary>
    public const string STREAK_PREF = "DailyStreak";
    /// <summary>The latest day won, as yyyyMMdd.</summary>
    public const string LAST_WIN_PREF = "DailyLastWin";

    /// <summary>The player's local calendar date; a test sets its own.</summary>
    public Func<DateOnly> Today = static () => DateOnly.FromDateTime(DateTime.Now);

    DateOnly? requested;

    /// <summary>The next play screen plays this day's puzzle.</summary>
    public void Request(DateOnly day) => requested = day;

    /// <summary>The day asked for, handed over once: the play screen after that one plays levels again.</summary>
    public DateOnly? Take()
    {
        var day = requested;
        requested = null;
        return day;
    }

    public static string StarKey(DateOnly day) => STAR_PREF + Stamp(day).ToString(CultureInfo.InvariantCulture);

    static int Stamp(DateOnly day) => day.Year * 10000 + day.Month * 100 + day.Day;

    /// <summary>Stars of the day's latest win, or -1 when it was never won.</summary>
    public static int GetStar(DateOnly day) => Store.GetInt(StarKey(day), PlayerData.levelStarDefault);

    public static bool Done(DateOnly day) => GetStar(day) >= 0;

    /// <summary>"Daily Jan 2": how the day's puzzle is named on home and on the play screen.</summary>
    public static string Title(DateOnly day) => "Daily " + ShortDate(day);

    public static string ShortDate(DateOnly day) => day.ToString("MMM d", CultureInfo.InvariantCulture);

    /// <summary>
    /// Days in a row with a daily win, as it stands on <paramref name="today"/>: the count goes on
    /// while the latest win was today or yesterday; a calendar day without a daily win breaks it.
    /// </summary>
    public static int Streak(DateOnly today)
    {
        var last = LastWin();
        return last == today || last == today.AddDays(-1) ? Math.Max(0, Store.GetInt(STREAK_PREF, 0)) : 0;
    }

    static DateOnly? LastWin()
    {
        int stamp = Store.GetInt(LAST_WIN_PREF, 0);
        int year = stamp / 10000, month = stamp / 100 % 100, day = stamp % 100;
        if (stamp <= 0 || year < 1 || month < 1 || month > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)) return null;
        return new DateOnly(year, month, day);
    }

    /// <summary>
    /// Records a won daily puzzle: the day's stars (the latest win's, as a level's record), the
    /// streak, the coins. Returns the coins paid. The frontier level and the star total stay.
    /// </summary>
    public static int RecordWin(DateOnly day, int star, PlayerData player)
    {
        star = Math.Clamp(star, 0, StarLogic.MAX_STARS);
        int old = GetStar(day);
        Store.SetInt(StarKey(day), star);
        var last = LastWin();
        // A day won again, or one before the latest win (a clock set back), leaves the streak as it is.
        if (last == null || day > last)
        {
            int streak = last == day.AddDays(-1) ? Math.Max(0, Store.GetInt(STREAK_PREF, 0)) + 1 : 1;
            Store.SetInt(STREAK_PREF, streak);
            Store.SetInt(LAST_WIN_PREF, Stamp(day));
        }
        int paid = old >= StarLogic.MAX_STARS ? 0 : StarLogic.WinCoins(star);
        player.coins += paid;
        Log.Info("done daily " + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " star " + star + " streak " + Streak(day));
        player.SavePlayerData();
        return paid;
    }
}
